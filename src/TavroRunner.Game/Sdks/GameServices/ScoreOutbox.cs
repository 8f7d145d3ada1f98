using System.Globalization;
using Microsoft.Data.Sqlite;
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
    internal static void AddReplayColumn(SqliteConnection connection)
    {
        using var columns = connection.CreateCommand();
        columns.CommandText = "SELECT COUNT(*) FROM pragma_table_info('outbox') WHERE name = 'replay'";
        if ((long)columns.ExecuteScalar()! == 0)
        {
            using var alter = connection.CreateCommand();
            alter.CommandText = "ALTER TABLE outbox ADD COLUMN replay BLOB";
            alter.ExecuteNonQuery();
        }
    }

    private readonly string _connectionString;

    /// <summary>The outbox of the database that <paramref name="connectionString"/> opens (the game services').</summary>
    internal ScoreOutbox(string connectionString) => _connectionString = connectionString;

    /// <summary>Queues a run on its own (one found in an older game's outbox file), under <paramref name="clientRunId"/>,
    /// or under a new id; a run already queued under that id is left as it is.</summary>
    public void Add(string board, long score, OnlineRun run, string? clientRunId = null)
    {
        using var connection = Connect();
        Insert(connection, null, board, score, run, clientRunId);
    }

    /// <summary>The oldest run still waiting, or null.</summary>
    public PendingReport? Oldest()
    {
        using var connection = Connect();
        using var read = connection.CreateCommand();
        read.CommandText = """
            SELECT sequence, client_run_id, board, score, run_seconds, character_no, player_name, replay
            FROM outbox ORDER BY sequence LIMIT 1
            """;
        using var reader = read.ExecuteReader();
        return reader.Read()
            ? new PendingReport(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetDouble(4),
                reader.GetInt32(5), reader.IsDBNull(6) ? null : reader.GetString(6), reader.IsDBNull(7) ? null : Convert.ToBase64String((byte[])reader.GetValue(7)))
            : null;
    }

    public int Count
    {
        get
        {
            using var connection = Connect();
            using var count = connection.CreateCommand();
            count.CommandText = "SELECT COUNT(*) FROM outbox";
            return Convert.ToInt32(count.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
    }

    public void Remove(PendingReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        using var connection = Connect();
        using var delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM outbox WHERE sequence = $sequence";
        delete.Parameters.AddWithValue("$sequence", report.Sequence);
        delete.ExecuteNonQuery();
    }

    /// <summary>Queues a run on <paramref name="connection"/>, inside the caller's transaction when it gives one.</summary>
    internal static void Insert(SqliteConnection connection, SqliteTransaction? transaction, string board, long score, OnlineRun run, string? clientRunId = null)
    {
        using var insert = connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = """
            INSERT INTO outbox (client_run_id, board, score, run_seconds, character_no, player_name, replay)
            VALUES ($run, $board, $score, $seconds, $character, $name, $replay) ON CONFLICT (client_run_id) DO NOTHING
            """;
        insert.Parameters.AddWithValue("$run", clientRunId ?? Guid.NewGuid().ToString("N"));
        insert.Parameters.AddWithValue("$board", board);
        insert.Parameters.AddWithValue("$score", score);
        insert.Parameters.AddWithValue("$seconds", run.RunSeconds);
        insert.Parameters.AddWithValue("$character", run.Character);
        insert.Parameters.AddWithValue("$name", (object?)run.PlayerName ?? DBNull.Value);
        insert.Parameters.AddWithValue("$replay", run.Replay is null ? DBNull.Value : Convert.FromBase64String(run.Replay));
        insert.ExecuteNonQuery();
    }

    // Durable: a queued run survives a power cut too, not only a killed process.
    private SqliteConnection Connect() => LocalDatabase.Connect(_connectionString, durable: true);
}
