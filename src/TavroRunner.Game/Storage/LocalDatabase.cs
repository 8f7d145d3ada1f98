using Microsoft.Data.Sqlite;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;

namespace TavroRunner.Game.Storage;

/// <summary>
/// A SQLite file of the data directory that the game can always use, crash-safe as the saved game is (write-ahead
/// log, every change committed when made): created with its schema; a damaged file is set aside as it was found,
/// with its -wal and -shm files, as NAME.damaged-N, and started afresh; a file that can be read but not written (a
/// read-only folder or disk, a write-protected file) is copied into memory, never touched, so the game goes on
/// with what it holds; a folder that cannot hold it at all gives an empty database in memory for the session, so
/// nothing the game does waits on a broken file.
/// </summary>
internal static class LocalDatabase
{
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>
    /// The database <paramref name="fileName"/> in <paramref name="dataDirectory"/> with <paramref name="schemaSql"/>
    /// applied; <paramref name="what"/> names it in the log ("Game services", "Replays"), <paramref name="kept"/> names
    /// what it keeps ("scores"), for the line that says they are not saved.
    /// </summary>
    public static SqliteConnection Open(string dataDirectory, string fileName, string schemaSql, ILog log, string what, string kept)
    {
        var path = Path.Combine(dataDirectory, fileName);
        var lost = $"{kept} are kept for this session only";
        try
        {
            Directory.CreateDirectory(dataDirectory);
            return OpenFile(path, schemaSql);
        }
        catch (SqliteException e) when (SqliteReadOnlyFiles.IsWriteRefused(e) && File.Exists(path))
        {
            try
            {
                var copy = CopyIntoMemory(path, schemaSql);
                log.Warning($"{what}: '{path}' can be read but not written ({e.Message}); what it holds is shown, and this session's {kept} are kept until the game closes; nothing is written to it.");
                return copy;
            }
            catch (Exception again) when (IsUnusable(again))
            {
                log.Warning($"{what}: '{path}' can be neither written ({e.Message}) nor read ({again.Message}); {lost}.");
                return InMemory(schemaSql);
            }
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
        var connection = EmptyInMemory();
        Execute(connection, schemaSql);
        return connection;
    }

    /// <summary>
    /// Reads the file at <paramref name="path"/> without writing to it or beside it (see <see cref="SqliteReadOnlyFiles"/>):
    /// with its write-ahead log when one holds changes and can be read here, else the file alone.
    /// </summary>
    public static SqliteConnection OpenReadOnly(string path)
    {
        if (SqliteReadOnlyFiles.HasWriteAheadLog(path))
        {
            var withLog = new SqliteConnection(SqliteReadOnlyFiles.ConnectionString(path, immutable: false));
            try
            {
                withLog.Open();
                return withLog;
            }
            catch (SqliteException e) when (SqliteReadOnlyFiles.IsWriteRefused(e))
            {
                // The log's index cannot be made here: the changes in the log are left for a launch that can.
                withLog.Dispose();
            }
        }

        var alone = new SqliteConnection(SqliteReadOnlyFiles.ConnectionString(path, immutable: true));
        alone.Open();
        return alone;
    }

    private static SqliteConnection CopyIntoMemory(string path, string schemaSql)
    {
        using var file = OpenReadOnly(path);
        var copy = EmptyInMemory();
        try
        {
            file.BackupDatabase(copy);

            // What an older game's file lacks (a table, a column) is added to the copy only.
            Execute(copy, schemaSql);
            return copy;
        }
        catch
        {
            copy.Dispose();
            throw;
        }
    }

    private static SqliteConnection EmptyInMemory()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = "tavro-" + Guid.NewGuid().ToString("N"),
            Mode = SqliteOpenMode.Memory,
            Cache = SqliteCacheMode.Shared,
        }.ToString());
        connection.Open();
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
            SqliteReadOnlyFiles.RefuseIfReadOnly(connection);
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
