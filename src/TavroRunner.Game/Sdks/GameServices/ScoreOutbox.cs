using System.Globalization;
using TavroRunner.Engine.Storage;
using TavroRunner.Game.Storage;

namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>
/// The finished runs the score server has not taken yet. They live in the game services' own database, beside the
/// local board, and a finished run goes into both in one transaction: a process killed at any moment leaves a run
/// on both boards' way or on neither. A run leaves only once the server has answered for it. Each call opens a
/// connection of its own, so the reporter's worker and the main thread never share one. Safe from any thread.
/// </summary>
public sealed class ScoreOutbox
{
    internal const string SchemaSql = """
        CREATE TABLE IF NOT EXISTS outbox (
            sequence INTEGER PRIMARY KEY AUTOINCREMENT,
            client_run_id TEXT NOT NULL UNIQUE,
            board TEXT NOT NULL,
            score INTEGER NOT NULL,
            run_seconds REAL NOT NULL,
            character_no INTEGER NOT NULL,
            player_name TEXT,
            replay BLOB
        ) STRICT;
        """;

    /// <summary>Gives an outbox from before replays its replay column; the runs already in it go without one, and
    /// the server tells each, when it comes, that it cannot be verified.</summary>
    internal static void AddReplayColumn(SqliteFile database)
    {
        if ((long)database.Scalar("SELECT COUNT(*) FROM pragma_table_info('outbox') WHERE name = 'replay'")! == 0)
        {
            database.Execute("ALTER TABLE outbox ADD COLUMN replay BLOB");
        }
    }

    private readonly string _source;

    /// <summary>The outbox of the database at <paramref name="source"/> (the game services').</summary>
    internal ScoreOutbox(string source) => _source = source;

    /// <summary>Queues a run on its own (one found in an older game's outbox file), under <paramref name="clientRunId"/>,
    /// or under a new id; a run already queued under that id is left as it is.</summary>
    public void Add(string board, long score, OnlineRun run, string? clientRunId = null)
    {
        using var database = Connect();
        Insert(database, board, score, run, clientRunId);
    }

    /// <summary>The oldest run still waiting, or null.</summary>
    public PendingReport? Oldest()
    {
        using var database = Connect();
        using var read = database.Prepare("""
            SELECT sequence, client_run_id, board, score, run_seconds, character_no, player_name, replay
            FROM outbox ORDER BY sequence LIMIT 1
            """);
        return read.Step()
            ? new PendingReport(read.GetInt64(0), read.GetString(1), read.GetString(2), read.GetInt64(3), read.GetDouble(4),
                read.GetInt32(5), read.IsNull(6) ? null : read.GetString(6), read.IsNull(7) ? null : Convert.ToBase64String(read.GetBlob(7)))
            : null;
    }

    public int Count
    {
        get
        {
            using var database = Connect();
            return Convert.ToInt32(database.Scalar("SELECT COUNT(*) FROM outbox"), CultureInfo.InvariantCulture);
        }
    }

    public void Remove(PendingReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        using var database = Connect();
        using var delete = database.Prepare("DELETE FROM outbox WHERE sequence = $sequence");
        delete.Bind("$sequence", report.Sequence).Run();
    }

    /// <summary>Queues a run on <paramref name="database"/>, inside the transaction the caller has open there, if any.</summary>
    internal static void Insert(SqliteFile database, string board, long score, OnlineRun run, string? clientRunId = null)
    {
        using var insert = database.Prepare("""
            INSERT INTO outbox (client_run_id, board, score, run_seconds, character_no, player_name, replay)
            VALUES ($run, $board, $score, $seconds, $character, $name, $replay) ON CONFLICT (client_run_id) DO NOTHING
            """);
        insert.Bind("$run", clientRunId ?? Guid.NewGuid().ToString("N")).Bind("$board", board).Bind("$score", score).Bind("$seconds", run.RunSeconds)
            .Bind("$character", run.Character).Bind("$name", run.PlayerName).Bind("$replay", run.Replay is null ? null : Convert.FromBase64String(run.Replay)).Run();
    }

    // Durable: a queued run survives a power cut too, not only a killed process.
    private SqliteFile Connect() => LocalDatabase.Connect(_source, durable: true);
}
