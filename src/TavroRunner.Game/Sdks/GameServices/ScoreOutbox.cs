using TavroRunner.Engine.Storage;

namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>
/// The runs not yet taken by the score server, in a SQLite file of the data directory. A report is committed to
/// disk before <see cref="Add"/> returns, so quitting, a crash or a killed process between queueing and sending
/// loses nothing; a report leaves only once the server has answered for it. Safe from any thread.
/// </summary>
public sealed class ScoreOutbox
{
    public const string FileName = "score-outbox.db";

    private static readonly TimeSpan s_busyTimeout = TimeSpan.FromSeconds(5);

    private readonly string _path;

    private ScoreOutbox(string path) => _path = path;

    public static ScoreOutbox Open(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var outbox = new ScoreOutbox(Path.Combine(dataDirectory, FileName));
        using var database = outbox.Connect();
        database.Execute("""
            PRAGMA journal_mode=WAL;
            CREATE TABLE IF NOT EXISTS pending (
                sequence INTEGER PRIMARY KEY AUTOINCREMENT,
                client_run_id TEXT NOT NULL UNIQUE,
                board TEXT NOT NULL,
                score INTEGER NOT NULL,
                run_seconds REAL NOT NULL,
                character_no INTEGER NOT NULL,
                player_name TEXT
            );
            """);
        return outbox;
    }

    /// <summary>Queues a run under a new client run id, durably.</summary>
    public PendingReport Add(string board, long score, double runSeconds, int character, string? playerName)
    {
        var runId = Guid.NewGuid().ToString("N");
        using var database = Connect();
        using var insert = database.Prepare("""
            INSERT INTO pending (client_run_id, board, score, run_seconds, character_no, player_name)
            VALUES ($run, $board, $score, $seconds, $character, $name) RETURNING sequence
            """);
        insert.Bind("$run", runId).Bind("$board", board).Bind("$score", score).Bind("$seconds", runSeconds).Bind("$character", character)
            .Bind("$name", playerName);
        var sequence = insert.Step() ? insert.GetInt64(0) : throw new SqliteFileException("The queued run was given no sequence number.");
        insert.Run();
        return new PendingReport(sequence, runId, board, score, runSeconds, character, playerName);
    }

    /// <summary>The oldest run still waiting, or null.</summary>
    public PendingReport? Oldest()
    {
        using var database = Connect();
        using var read = database.Prepare("""
            SELECT sequence, client_run_id, board, score, run_seconds, character_no, player_name
            FROM pending ORDER BY sequence LIMIT 1
            """);
        return read.Step()
            ? new PendingReport(read.GetInt64(0), read.GetString(1), read.GetString(2), read.GetInt64(3), read.GetDouble(4),
                read.GetInt32(5), read.IsNull(6) ? null : read.GetString(6))
            : null;
    }

    public int Count
    {
        get
        {
            using var database = Connect();
            return Convert.ToInt32(database.Scalar("SELECT COUNT(*) FROM pending"), System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void Remove(PendingReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        using var database = Connect();
        using var delete = database.Prepare("DELETE FROM pending WHERE sequence = $sequence");
        delete.Bind("$sequence", report.Sequence).Run();
    }

    private SqliteFile Connect()
    {
        var database = SqliteFile.Open(_path, SqliteAccess.ReadWriteCreate);
        try
        {
            // Before any statement: even the first reads the file, which another thread's connection may hold.
            database.BusyTimeout = s_busyTimeout;

            // FULL: a queued run survives a power cut too, not only a killed process.
            database.Execute("PRAGMA synchronous=FULL");
            return database;
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }
}
