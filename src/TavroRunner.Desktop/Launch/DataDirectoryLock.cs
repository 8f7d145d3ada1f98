using System.Security.Cryptography;
using System.Text;

namespace TavroRunner.Desktop.Launch;

/// <summary>
/// One game per data directory: two games on the same saved game would each keep their own coins in memory
/// and overwrite the other's. The lock is the operating system's on a file in the directory, so it goes with
/// the process however the process ends.
/// </summary>
/// <remarks>
/// A folder that takes no new file (read-only, a read-only disk, a folder that cannot be created) cannot hold
/// the lock file, yet the game still plays from it and would save its changes there once it can. Its lock is
/// then kept in the user's runtime directory (else the temporary folder), named after the folder's real path,
/// so every spelling of the folder (a link, a relative path) meets the same lock.
/// </remarks>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "tavro-runner.lock";

    /// <summary>How deep links may lead into links before the path is taken as it stands (the kernel's own limit).</summary>
    private const int MaxLinkDepth = 40;

    private readonly FileStream? _file;

    private DataDirectoryLock(FileStream? file, string? lockPath, bool beside)
    {
        _file = file;
        LockPath = lockPath;
        IsBesideTheFolder = beside;
    }

    /// <summary>The file the lock is held on; null when no lock could be taken anywhere.</summary>
    public string? LockPath { get; }

    /// <summary>Whether the lock is the folder's own file, as in any folder the game can write to.</summary>
    public bool IsBesideTheFolder { get; }

    /// <summary>
    /// The lock on <paramref name="dataDirectory"/>, or null when another game holds it. Throws
    /// <see cref="DataDirectoryLockException"/> when the folder's lock file is in a state no game left it in (a
    /// directory stands in its place).
    /// </summary>
    public static DataDirectoryLock? TryAcquire(string dataDirectory) =>
        TryAcquire(dataDirectory, RuntimeDirectory(), static (path, access) => Open(path, access));

    /// <param name="runtimeDirectory">Where the lock of a folder that takes no new file is kept.</param>
    /// <param name="open">Opens a lock file with the operating system's exclusive lock; the tests' stand-in for a folder's rights.</param>
    internal static DataDirectoryLock? TryAcquire(string dataDirectory, string runtimeDirectory, Func<string, FileAccess, FileStream> open)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        ArgumentNullException.ThrowIfNull(open);
        var path = Path.Combine(dataDirectory, FileName);
        switch (TakeAt(path, open, out var file))
        {
            case Attempt.Taken:
                return new DataDirectoryLock(file, path, beside: true);
            case Attempt.Held:
                return null;
        }

        if (Directory.Exists(path))
        {
            throw new DataDirectoryLockException($"'{path}' is a directory where the game keeps its lock file; remove it and start the game again.");
        }

        var elsewhere = Path.Combine(runtimeDirectory, KeyOf(dataDirectory) + ".lock");
        CreateOwnFolder(runtimeDirectory);
        return TakeAt(elsewhere, open, out file) switch
        {
            Attempt.Taken => new DataDirectoryLock(file, elsewhere, beside: false),
            Attempt.Held => null,

            // Nowhere to hold a lock: nothing can be written anywhere, so a second game could not overwrite this one's.
            _ => new DataDirectoryLock(null, null, beside: false),
        };
    }

    public void Dispose() => _file?.Dispose();

    private enum Attempt
    {
        Taken,
        Held,
        Refused,
    }

    /// <summary>
    /// The lock on the file at <paramref name="path"/>, made with its folder when missing. A lock file the game may
    /// not write (a read-only folder or disk) still takes the lock, as reading is enough; and opened for reading, a
    /// file that is there fails only because another game holds it.
    /// </summary>
    private static Attempt TakeAt(string path, Func<string, FileAccess, FileStream> open, out FileStream? file)
    {
        file = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            file = open(path, FileAccess.ReadWrite);
            return Attempt.Taken;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException && !File.Exists(path))
        {
            return Attempt.Refused;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            // Written or made, the error may as well be a read-only disk as another game's lock; reading tells them apart.
        }

        try
        {
            file = open(path, FileAccess.Read);
            return Attempt.Taken;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or FileNotFoundException or DirectoryNotFoundException)
        {
            return Attempt.Refused;
        }
        catch (IOException)
        {
            return Attempt.Held;
        }
    }

    /// <summary>Makes the folder for the locks of folders that take no file, the user's alone; a failure is met by the open.</summary>
    private static void CreateOwnFolder(string directory)
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(directory);
            }
            else
            {
                Directory.CreateDirectory(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            // The lock's own open meets the same refusal and says what it means.
        }
    }

    private static FileStream Open(string path, FileAccess access) =>
        // Not sharing the file is an exclusive advisory lock on Linux and macOS and a share lock on Windows.
        new(path, access == FileAccess.Read ? FileMode.Open : FileMode.OpenOrCreate, access, FileShare.None);

    /// <summary>A short name for the folder's real path: the same folder gives the same name however it was spelled.</summary>
    internal static string KeyOf(string dataDirectory)
    {
        var real = RealPath(Path.GetFullPath(dataDirectory), MaxLinkDepth);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(real)))[..32];
    }

    /// <summary>The path with every link along it followed; the part that does not exist yet is kept as it is.</summary>
    private static string RealPath(string full, int depthLeft)
    {
        var root = Path.GetPathRoot(full) ?? "";
        var current = root;
        var names = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < names.Length; i++)
        {
            var next = Path.Combine(current, names[i]);
            FileSystemInfo? target;
            try
            {
                target = new DirectoryInfo(next).LinkTarget is null ? null : new DirectoryInfo(next).ResolveLinkTarget(returnFinalTarget: true);
            }
            catch (IOException)
            {
                target = null;
            }

            if (target is not null && depthLeft > 0)
            {
                var rest = Path.Combine([target.FullName, .. names[(i + 1)..]]);
                return RealPath(Path.GetFullPath(rest), depthLeft - 1);
            }

            current = next;
        }

        return current;
    }

    /// <summary>The user's runtime directory (kept in memory and the user's own), else the user's temporary folder.</summary>
    private static string RuntimeDirectory()
    {
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrWhiteSpace(runtime) && Path.IsPathFullyQualified(runtime)
            ? Path.Combine(runtime, GameFiles.AppFolderName)
            : Path.Combine(Path.GetTempPath(), $"{GameFiles.AppFolderName}-{Environment.UserName}");
    }
}
