/*
 * Takes the data directory's lock through DataDirectoryLock.TryAcquire and checks where the lock
 * file ends up and who is turned away. Acquire passes an opener that imitates one Folder state, so
 * a test picks the rights without changing them on disk. A null result means another holder has
 * the folder; an exception means the lock could not be tried at all.
 */
using TavroRunner.Desktop.Launch;
using TavroRunner.Tests.Engine;

namespace TavroRunner.Tests.Desktop.Launch;

/// <summary>
/// Where the single-game lock is taken. A folder's rights do not bind the root user the suite may run as, so
/// they are played by the opener, which refuses what the operating system would refuse an ordinary user.
/// </summary>
public sealed class DataDirectoryLockTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Just a path: a test creates the folder itself when it needs one.
    /// </summary>
    private string Data => _dir.File("data");

    /// <summary>
    /// No test creates this folder, so a lock that lands in it shows that the code under test made
    /// it.
    /// </summary>
    private string Runtime => _dir.File("runtime");

    public enum Folder
    {
        Writable,
        ReadOnlyWithoutLockFile,
        ReadOnlyWithLockFileLeft,
        ReadOnlyAndNoRuntimeFolder,
    }

    /// <summary>The operating system's open, refusing what a folder in <paramref name="folder"/>'s state refuses.</summary>
    private Func<string, FileAccess, FileStream> Opener(Folder folder) => (path, access) =>
    {
        // Compares keys, not path text, so the data folder is still recognised when it is reached
        // through a link.
        var inData = DataDirectoryLock.KeyOf(Path.GetDirectoryName(path)!) == DataDirectoryLock.KeyOf(Data);
        // The last case covers both read-only states with a runtime folder: the data folder can be
        // opened for reading only, and everything else is open. Without a runtime folder,
        // everything outside the data folder is refused too.
        var refused = folder switch
        {
            Folder.Writable => false,
            Folder.ReadOnlyAndNoRuntimeFolder => !inData || access != FileAccess.Read,
            _ => inData && access != FileAccess.Read,
        };
        return refused
            ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.")
            : new FileStream(path, access == FileAccess.Read ? FileMode.Open : FileMode.OpenOrCreate, access, FileShare.None);
    };

    private DataDirectoryLock? Acquire(Folder folder, string? spelling = null) =>
        DataDirectoryLock.TryAcquire(spelling ?? Data, Runtime, Opener(folder));

    [Theory]
    [InlineData(Folder.Writable, "beside")]
    [InlineData(Folder.ReadOnlyWithoutLockFile, "runtime")]
    [InlineData(Folder.ReadOnlyWithLockFileLeft, "beside")]
    [InlineData(Folder.ReadOnlyAndNoRuntimeFolder, "none")]
    public void One_game_holds_a_folder_whatever_it_allows_and_the_next_may_take_it_once_it_leaves(Folder folder, string where)
    {
        Directory.CreateDirectory(Data);
        if (folder == Folder.ReadOnlyWithLockFileLeft)
        {
            File.WriteAllText(Path.Combine(Data, DataDirectoryLock.FileName), "");
        }

        // The block ends the first hold before the folder is asked for again below.
        using (var first = Acquire(folder))
        {
            Assert.NotNull(first);
            Assert.Equal(where, first.LockPath is null ? "none" : first.IsBesideTheFolder ? "beside" : "runtime");
            if (where == "none")
            {
                // Nothing can be written anywhere, so a second game can overwrite nothing either.
                Assert.NotNull(Acquire(folder));
                return;
            }

            Assert.Null(Acquire(folder));
            // The same folder spelled with a trailing "." has to meet the same lock.
            Assert.Null(DataDirectoryLock.TryAcquire(Data + Path.DirectorySeparatorChar + ".", Runtime, Opener(folder)));
        }

        using var again = Acquire(folder);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_read_only_folder_reached_through_a_link_shares_its_lock()
    {
        Directory.CreateDirectory(Data);
        var link = _dir.File("link");
        Directory.CreateSymbolicLink(link, Data);
        var deeper = _dir.File("deeper");
        // This link points at the parent, so "deeper/link" passes through two links before it
        // reaches the data folder. The runtime lock is shared only if both are resolved.
        Directory.CreateSymbolicLink(deeper, _dir.Path);

        using var first = Acquire(Folder.ReadOnlyWithoutLockFile);

        Assert.False(first!.IsBesideTheFolder);
        Assert.Null(Acquire(Folder.ReadOnlyWithoutLockFile, link));
        Assert.Null(Acquire(Folder.ReadOnlyWithoutLockFile, Path.Combine(deeper, "link")));
        Assert.Equal(DataDirectoryLock.KeyOf(Data), DataDirectoryLock.KeyOf(Path.Combine(deeper, "data")));
        Assert.NotEqual(DataDirectoryLock.KeyOf(Data), DataDirectoryLock.KeyOf(_dir.File("other")));
    }

    [Fact]
    public void A_directory_where_the_lock_file_belongs_is_named_in_plain_words()
    {
        // Creates the data folder as well, as its parent.
        Directory.CreateDirectory(Path.Combine(Data, DataDirectoryLock.FileName));

        var refusal = Assert.Throws<DataDirectoryLockException>(() => Acquire(Folder.Writable));

        Assert.Contains($"'{Path.Combine(Data, DataDirectoryLock.FileName)}' is a directory", refusal.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_of_the_system_that_takes_no_file_is_not_taken_for_another_game()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The opener refuses nothing here, so any refusal comes from the system itself. The lock
        // then has to fall back to the runtime folder instead of returning null.
        using var taken = DataDirectoryLock.TryAcquire("/proc/self", Runtime, Opener(Folder.Writable));

        Assert.NotNull(taken);
        Assert.StartsWith(Runtime, taken.LockPath, StringComparison.Ordinal);
    }
}
