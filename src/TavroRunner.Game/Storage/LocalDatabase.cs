using Microsoft.Data.Sqlite;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Game.Storage;

/// <summary>
/// A SQLite file of the data directory that the game can always use, crash-safe as the saved game is (write-ahead
/// log, every change committed when made): created with its schema; a damaged file is set aside as it was found,
/// with its -wal and -shm files, as NAME.damaged-N, and started afresh; a folder that cannot hold it gives a
/// database in memory for the session, so nothing the game does waits on a broken file.
/// </summary>
internal static class LocalDatabase
{
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>
    /// The database <paramref name="fileName"/> in <paramref name="dataDirectory"/> with <paramref name="schemaSql"/>
    /// applied; <paramref name="what"/> names it in the log ("Game services", "Replays"), <paramref name="lost"/> says
    /// what a file that cannot be used costs the player ("scores are kept for this session only").
    /// </summary>
    public static SqliteConnection Open(string dataDirectory, string fileName, string schemaSql, ILog log, string what, string lost)
    {
        var path = Path.Combine(dataDirectory, fileName);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            return OpenFile(path, schemaSql);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            try
            {
                var aside = SetAside(path);
                log.Warning($"{what}: '{path}' was damaged ({e.Message}); it was moved to '{aside}' and a new one started.");
                return OpenFile(path, schemaSql);
            }
            catch (Exception again) when (IsUnusable(again))
            {
                log.Warning($"{what}: '{path}' is damaged ({e.Message}) and cannot be replaced ({again.Message}); {lost}.");
                return InMemory(schemaSql);
            }
        }
        catch (Exception e) when (IsUnusable(e))
        {
            log.Warning($"{what}: '{path}' cannot be used ({e.Message}); {lost}.");
            return InMemory(schemaSql);
        }
    }

    /// <summary>
    /// A database in memory for the session, named so that other connections with the same connection string (a
    /// worker's, on its own thread) reach it while this one is open.
    /// </summary>
    public static SqliteConnection InMemory(string schemaSql)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = "tavro-" + Guid.NewGuid().ToString("N"),
            Mode = SqliteOpenMode.Memory,
            Cache = SqliteCacheMode.Shared,
        }.ToString());
        connection.Open();
        Execute(connection, schemaSql);
        return connection;
    }

    /// <summary>
    /// Another connection to a database opened here (a worker's, on its own thread), which waits its turn when the
    /// other writes; <paramref name="durable"/> makes each commit survive a power cut, not only a killed process.
    /// </summary>
    public static SqliteConnection Connect(string connectionString, bool durable)
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        Execute(connection, durable ? "PRAGMA synchronous = FULL; PRAGMA busy_timeout = 5000;" : "PRAGMA busy_timeout = 5000;");
        return connection;
    }

    public static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public static bool IsUnusable(Exception e) => e is SqliteException or IOException or UnauthorizedAccessException;

    private static SqliteConnection OpenFile(string path, string schemaSql)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,

            // A pooled connection would keep the file open after Dispose; a damaged file must be movable then.
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;");
            Execute(connection, schemaSql);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Moves a damaged file and its -wal and -shm files aside as NAME.damaged-N; returns where it went.</summary>
    public static string SetAside(string path)
    {
        var n = 1;
        while (File.Exists($"{path}.damaged-{n}"))
        {
            n++;
        }

        var aside = $"{path}.damaged-{n}";
        File.Move(path, aside);
        foreach (var sidecar in new[] { "-wal", "-shm" })
        {
            if (File.Exists(path + sidecar))
            {
                File.Move(path + sidecar, aside + sidecar);
            }
        }

        return aside;
    }
}
