using Microsoft.Extensions.Time.Testing;
using TavroRunner.Engine.Platform;
using TavroRunner.Game.Replays;
using TavroRunner.Game.Sdks.Analytics;
using TavroRunner.Game.Sdks.GameServices;
using TavroRunner.Tests.Engine;
using TavroRunner.Tests.Game.Replays;

namespace TavroRunner.Tests.Game.Storage;

/// <summary>
/// The game's own databases in a folder that takes no writes: each shows what it holds, takes the session's changes
/// and leaves the folder exactly as it was. A folder standing where the write-ahead log belongs refuses the log
/// as a read-only folder or disk does, and binds root too.
/// </summary>
public sealed class UnwritableDatabaseTests
{
    private static readonly DateTimeOffset s_at = new(2026, 5, 1, 9, 0, 0, TimeSpan.Zero);

    /// <summary>How to fill one database with an entry, open it, and count what it holds.</summary>
    private sealed record Database(string FileName, Func<string, ILog, IDisposable> Open, Action<IDisposable, int> Add, Func<IDisposable, int> Count);

    private static readonly Database[] s_databases =
    [
        new(LocalScoreStore.FileName, LocalScoreStore.Open,
            (store, n) => ((LocalScoreStore)store).AddScore("board", $"player{n}", 100 + n, s_at, new OnlineRun(30, 1, $"player{n}")),
            // Every profile's best on the board, and the same runs waiting for the score server.
            store => ((LocalScoreStore)store).Board("board").Count + ((LocalScoreStore)store).Outbox.Count),
        new(ReplayShelf.FileName, (directory, log) => ReplayShelf.Open(directory, new FakeTimeProvider(s_at), log),
            (shelf, n) =>
            {
                ((ReplayShelf)shelf).Keep(Guid.NewGuid(), ReplayFormatTests.Rich with { Character = n });
                ((ReplayShelf)shelf).Flush();
            },
            shelf => ((ReplayShelf)shelf).Kept.Count),
        new(AnalyticsOutbox.FileName, AnalyticsOutbox.Open,
            (outbox, n) => ((AnalyticsOutbox)outbox).Add(new GameEvent(GameEvent.RunFinished, n, 100 + n, 30, 0), s_at),
            outbox => ((AnalyticsOutbox)outbox).Count),
    ];

    public static TheoryData<string> FileNames => [.. s_databases.Select(d => d.FileName)];

    [Theory]
    [MemberData(nameof(FileNames))]
    public void A_file_that_can_be_read_but_not_written_shows_what_it_holds_and_takes_the_sessions_changes_with_nothing_written(string fileName)
    {
        var database = s_databases.Single(d => d.FileName == fileName);
        using var directory = new TempDirectory();
        using (var filled = database.Open(directory.Path, new MemoryLog()))
        {
            database.Add(filled, 1);
            database.Add(filled, 2);
        }

        var path = directory.File(fileName);
        Directory.CreateDirectory(path + "-wal");
        var before = Snapshot(directory.Path);
        var log = new MemoryLog();

        using (var opened = database.Open(directory.Path, log))
        {
            var held = database.Count(opened);
            database.Add(opened, 3);

            Assert.Equal(2 * (fileName == LocalScoreStore.FileName ? 2 : 1), held);
            Assert.True(database.Count(opened) > held);
        }

        Assert.Equal(before, Snapshot(directory.Path));
        var line = Assert.Single(log.Lines);
        Assert.Contains($"'{path}' can be read but not written", line, StringComparison.Ordinal);
        Assert.Contains("nothing is written to it", line, StringComparison.Ordinal);
    }

    /// <summary>Every file of the folder with its bytes.</summary>
    private static Dictionary<string, string> Snapshot(string directory) =>
        Directory.GetFiles(directory).ToDictionary(f => Path.GetFileName(f), f => Convert.ToHexString(File.ReadAllBytes(f)));
}
