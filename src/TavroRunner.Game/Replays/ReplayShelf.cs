using System.Globalization;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Storage;
using TavroRunner.Game.Storage;

namespace TavroRunner.Game.Replays;

/// <summary>
/// The replays the game keeps, in <see cref="FileName"/> in the data directory: the best run of each character and
/// the latest <see cref="RecentRuns"/> runs (a revived run counts once, with its longest replay). What is kept is
/// read from a copy in memory, so a look never waits on the disk; each change is written on a thread of its own,
/// committed to the file (write-ahead log, as the saved game) a moment after the death that made it.
/// </summary>
public sealed class ReplayShelf : IReplayKeeper, IDisposable
{
    public const string FileName = "replays.db";

    public const int RecentRuns = 20;

    private const string SchemaSql = """
        CREATE TABLE IF NOT EXISTS replays (
            run_id TEXT NOT NULL PRIMARY KEY,
            sequence INTEGER NOT NULL,
            character INTEGER NOT NULL,
            score REAL NOT NULL,
            kept_at TEXT NOT NULL,
            replay BLOB NOT NULL
        ) STRICT;
        """;

    private readonly Lock _gate = new();
    private readonly List<Shelved> _shelved = [];
    private readonly HandOff<Action> _writes = new();
    private readonly SqliteFile _database;
    private readonly TimeProvider _clock;
    private readonly ILog _log;
    private readonly Thread _writer;
    private long _sequence;

    private ReplayShelf(SqliteFile database, TimeProvider clock, ILog log)
    {
        _database = database;
        _clock = clock;
        _log = log;
        try
        {
            Load();
        }
        catch (SqliteFileException e)
        {
            _log.Warning($"Replays: the kept replays cannot be read ({e.Message}); the shelf starts empty this session.");
        }

        _writer = new Thread(WriteQueued) { IsBackground = true, Name = "replay shelf" };
        _writer.Start();
    }

    /// <summary>The shelf of <paramref name="dataDirectory"/>; in memory for the session when the file cannot be used (logged).</summary>
    public static ReplayShelf Open(string dataDirectory, TimeProvider clock, ILog log)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(log);
        return new ReplayShelf(LocalDatabase.Open(dataDirectory, FileName, SchemaSql, log, "Replays", "replays"), clock, log);
    }

    public static ReplayShelf InMemory(TimeProvider clock, ILog log) => new(LocalDatabase.InMemory(SchemaSql), clock, log);

    /// <summary>Every replay kept, the latest first.</summary>
    public IReadOnlyList<KeptReplay> Kept
    {
        get
        {
            lock (_gate)
            {
                var bests = Bests();
                var recent = Recent();
                return [.. _shelved.OrderByDescending(s => s.Sequence).Select(s => s.Show(recent.Contains(s), bests.Contains(s)))];
            }
        }
    }

    /// <summary>The best kept run of all, or null before one.</summary>
    public KeptReplay? Best
    {
        get
        {
            lock (_gate)
            {
                return Bests().OrderByDescending(s => s.Replay.Outcome.Score).ThenBy(s => s.Sequence).FirstOrDefault() is { } best
                    ? best.Show(Recent().Contains(best), isCharacterBest: true)
                    : null;
            }
        }
    }

    /// <summary>Main thread, at a death. Takes the replay at once; the file has it a moment later.</summary>
    public void Keep(Guid runId, Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var kept = new Shelved(runId, Interlocked.Increment(ref _sequence), replay, _clock.GetUtcNow());
        List<Guid> dropped;
        lock (_gate)
        {
            _shelved.RemoveAll(s => s.RunId == runId);
            _shelved.Add(kept);
            dropped = Prune();
        }

        Queue(() => Write(kept, dropped));
    }

    /// <summary>Waits until every replay kept so far is in the file.</summary>
    public void Flush()
    {
        using var done = new ManualResetEventSlim();
        Queue(done.Set);
        done.Wait(TimeSpan.FromSeconds(30));
    }

    /// <summary>Writes what is queued, then closes the file.</summary>
    public void Dispose()
    {
        _writes.Complete();
        _writer.Join();
        _database.Dispose();
    }

    private void Queue(Action write)
    {
        // Refused once closed: the game is quitting, and what was kept before is written.
        _ = _writes.TryAdd(write);
    }

    private void WriteQueued()
    {
        while (_writes.TryTakeWaiting(out var write))
        {
            write();
        }
    }

    private void Write(Shelved kept, List<Guid> dropped)
    {
        try
        {
            using var transaction = _database.BeginTransaction();
            using (var upsert = _database.Prepare("""
                INSERT INTO replays (run_id, sequence, character, score, kept_at, replay) VALUES ($run, $sequence, $character, $score, $at, $replay)
                ON CONFLICT (run_id) DO UPDATE SET sequence = excluded.sequence, character = excluded.character, score = excluded.score,
                    kept_at = excluded.kept_at, replay = excluded.replay
                """))
            {
                upsert.Bind("$run", kept.RunId.ToString("N")).Bind("$sequence", kept.Sequence).Bind("$character", kept.Replay.Character)
                    .Bind("$score", kept.Replay.Outcome.Score).Bind("$at", kept.KeptAt.UtcDateTime.ToString("O", CultureInfo.InvariantCulture))
                    .Bind("$replay", kept.Replay.ToBytes()).Run();
            }

            foreach (var run in dropped)
            {
                Delete(run.ToString("N"));
            }

            transaction.Commit();
        }
        catch (Exception e) when (LocalDatabase.IsUnusable(e))
        {
            _log.Warning($"Replays: the replay of a run of {kept.Replay.Outcome.Score:F0} could not be written ({e.Message}); it is kept for this session.");
        }
    }

    /// <summary>Takes out what is neither among the latest runs nor a character's best; returns their runs.</summary>
    private List<Guid> Prune()
    {
        var keep = Recent();
        keep.UnionWith(Bests());
        var dropped = _shelved.Where(s => !keep.Contains(s)).Select(s => s.RunId).ToList();
        _shelved.RemoveAll(s => !keep.Contains(s));
        return dropped;
    }

    private HashSet<Shelved> Recent() => [.. _shelved.OrderByDescending(s => s.Sequence).Take(RecentRuns)];

    /// <summary>Each character's highest score (the earlier of a tie), among the replays this game can play.</summary>
    private HashSet<Shelved> Bests() =>
        [.. _shelved.Where(s => s.Replay.RulesVersion == RulesVersion.Current).GroupBy(s => s.Replay.Character)
            .Select(g => g.OrderByDescending(s => s.Replay.Outcome.Score).ThenBy(s => s.Sequence).First())];

    private void Load()
    {
        var unreadable = new List<string>();
        using (var rows = _database.Prepare("SELECT run_id, sequence, kept_at, replay FROM replays"))
        {
            while (rows.Step())
            {
                try
                {
                    var replay = Replay.FromBytes(rows.KindOf(3) == SqliteValueKind.Blob ? rows.GetBlob(3) : throw new InvalidCastException("the replay is not bytes"));
                    var keptAt = DateTimeOffset.Parse(rows.GetString(2), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
                    _shelved.Add(new Shelved(Guid.ParseExact(rows.GetString(0), "N"), rows.GetInt64(1), replay, keptAt));
                    _sequence = Math.Max(_sequence, rows.GetInt64(1));
                }
                catch (Exception e) when (e is ReplayFormatException or FormatException or InvalidCastException)
                {
                    _log.Warning($"Replays: a kept replay cannot be read ({e.Message}); it is taken off the shelf.");
                    unreadable.Add(rows.GetString(0));
                }
            }
        }

        foreach (var run in unreadable)
        {
            Delete(run);
        }
    }

    private void Delete(string run)
    {
        using var delete = _database.Prepare("DELETE FROM replays WHERE run_id = $run");
        delete.Bind("$run", run).Run();
    }

    /// <summary>One kept run; told apart by reference, so sets of them never compare replays.</summary>
    private sealed class Shelved(Guid runId, long sequence, Replay replay, DateTimeOffset keptAt)
    {
        public Guid RunId { get; } = runId;

        public long Sequence { get; } = sequence;

        public Replay Replay { get; } = replay;

        public DateTimeOffset KeptAt { get; } = keptAt;

        public KeptReplay Show(bool isRecent, bool isCharacterBest) => new(RunId, Replay, KeptAt, isRecent, isCharacterBest);
    }
}
