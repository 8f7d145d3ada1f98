using Microsoft.Data.Sqlite;

namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>
/// The runs not yet taken by the score server, in a SQLite file of the data directory. A report is committed to
/// disk before <see cref="Add"/> returns, so quitting, a crash or a killed process between queueing and sending
/// loses nothing; a report leaves only once the server has answered for it. Safe from any thread.
/// </summary>
public sealed class ScoreOutbox
{
    public const string FileName = "score-outbox.db";

    private readonly string _connectionString;

    private ScoreOutbox(string connectionString) => _connectionString = connectionString;

    public static ScoreOutbox Open(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDirectory, FileName),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        var outbox = new ScoreOutbox(builder.ToString());
        using var connection = outbox.Connect();
        using var create = connection.CreateCommand();
        create.CommandText = """
            PRAGMA journal_mode=WAL;
            CREATE TABLE IF NOT EXISTS pending (
                sequence INTEGER PRIMARY KEY AUTOINCREMENT,
                client_run_id TEXT NOT NULL UNIQUE,
                board TEXT NOT NULL,
                score INTEGER NOT NULL,
                run_seconds REAL NOT NULL,
                character_no INTEGER NOT NULL,
                player_name TEXT,
                replay BLOB
            );
            """;
        create.ExecuteNonQuery();

        // An outbox kept by a game from before replays has runs without one: they keep their rows, and the server
        // tells each, when it comes, that it cannot be verified.
        using var columns = connection.CreateCommand();
        columns.CommandText = "SELECT COUNT(*) FROM pragma_table_info('pending') WHERE name = 'replay'";
        if ((long)columns.ExecuteScalar()! == 0)
        {
            using var alter = connection.CreateCommand();
            alter.CommandText = "ALTER TABLE pending ADD COLUMN replay BLOB";
            alter.ExecuteNonQuery();
        }

        return outbox;
    }

    /// <summary>Queues a run, with its replay, under a new client run id, durably.</summary>
    public PendingReport Add(string board, long score, double runSeconds, int character, string? playerName, byte[]? replay = null)
    {
        var runId = Guid.NewGuid().ToString("N");
        using var connection = Connect();
        using var insert = connection.CreateCommand();
        insert.CommandText = """
            INSERT INTO pending (client_run_id, board, score, run_seconds, character_no, player_name, replay)
            VALUES ($run, $board, $score, $seconds, $character, $name, $replay) RETURNING sequence
            """;
        insert.Parameters.AddWithValue("$run", runId);
        insert.Parameters.AddWithValue("$board", board);
        insert.Parameters.AddWithValue("$score", score);
        insert.Parameters.AddWithValue("$seconds", runSeconds);
        insert.Parameters.AddWithValue("$character", character);
        insert.Parameters.AddWithValue("$name", (object?)playerName ?? DBNull.Value);
        insert.Parameters.AddWithValue("$replay", (object?)replay ?? DBNull.Value);
        var sequence = (long)insert.ExecuteScalar()!;
        return new PendingReport(sequence, runId, board, score, runSeconds, character, playerName, replay is null ? null : Convert.ToBase64String(replay));
    }

    /// <summary>The oldest run still waiting, or null.</summary>
    public PendingReport? Oldest()
    {
        using var connection = Connect();
        using var read = connection.CreateCommand();
        read.CommandText = """
            SELECT sequence, client_run_id, board, score, run_seconds, character_no, player_name, replay
            FROM pending ORDER BY sequence LIMIT 1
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
            count.CommandText = "SELECT COUNT(*) FROM pending";
            return Convert.ToInt32(count.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void Remove(PendingReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        using var connection = Connect();
        using var delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM pending WHERE sequence = $sequence";
        delete.Parameters.AddWithValue("$sequence", report.Sequence);
        delete.ExecuteNonQuery();
    }

    private SqliteConnection Connect()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var durable = connection.CreateCommand();
        // FULL: a queued run survives a power cut too, not only a killed process.
        durable.CommandText = "PRAGMA synchronous=FULL; PRAGMA busy_timeout=5000;";
        durable.ExecuteNonQuery();
        return connection;
    }
}
