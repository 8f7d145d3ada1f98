using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Storage;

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

    // Another program, or another of the game's connections, in the middle of a write is waited for this long.
    private static readonly TimeSpan s_busyTimeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The database <paramref name="fileName"/> in <paramref name="dataDirectory"/> with <paramref name="schemaSql"/>
    /// applied; <paramref name="what"/> names it in the log ("Game services", "Replays"), <paramref name="kept"/> names
    /// what it keeps ("scores"), for the line that says they are not saved.
    /// </summary>
    public static SqliteFile Open(string dataDirectory, string fileName, string schemaSql, ILog log, string what, string kept)
    {
        var path = Path.Combine(dataDirectory, fileName);
        var lost = $"{kept} are kept for this session only";
        try
        {
            Directory.CreateDirectory(dataDirectory);
            return OpenFile(path, schemaSql);
        }
        catch (SqliteFileException e) when (SqliteReadOnlyFiles.IsWriteRefused(e) && File.Exists(path))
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
        catch (SqliteFileException e) when (e.ErrorCode is SqliteCorrupt or SqliteNotADatabase)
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
    /// A database in memory for the session, named so that other connections to its <see cref="SqliteFile.Source"/>
    /// (a worker's, on its own thread) reach it while this one is open.
    /// </summary>
    public static SqliteFile InMemory(string schemaSql)
    {
        var database = EmptyInMemory();
        database.Execute(schemaSql);
        return database;
    }

    /// <summary>
    /// Reads the file at <paramref name="path"/> without writing to it or beside it (see <see cref="SqliteReadOnlyFiles"/>):
    /// with its write-ahead log when one holds changes and can be read here, else the file alone.
    /// </summary>
    public static SqliteFile OpenReadOnly(string path)
    {
        if (SqliteReadOnlyFiles.HasWriteAheadLog(path))
        {
            var withLog = SqliteFile.Open(path, SqliteAccess.ReadOnly);
            try
            {
                // The open alone reads nothing; the first statement meets the log, and its index.
                withLog.Execute("SELECT COUNT(*) FROM sqlite_master");
                return withLog;
            }
            catch (SqliteFileException e) when (SqliteReadOnlyFiles.IsWriteRefused(e))
            {
                // The log's index cannot be made here: its changes are left for a launch that can.
                withLog.Dispose();
            }
        }

        return SqliteFile.Open(SqliteReadOnlyFiles.ImmutableUri(path), SqliteAccess.ReadOnly);
    }

    private static SqliteFile CopyIntoMemory(string path, string schemaSql)
    {
        using var file = OpenReadOnly(path);
        var copy = EmptyInMemory();
        try
        {
            file.CopyInto(copy);

            // What an older game's file lacks (a table, a column) is added to the copy only.
            copy.Execute(schemaSql);
            return copy;
        }
        catch
        {
            copy.Dispose();
            throw;
        }
    }

    private static SqliteFile EmptyInMemory()
    {
        var database = SqliteFile.Open($"file:tavro-{Guid.NewGuid():N}?mode=memory&cache=shared", SqliteAccess.ReadWriteCreate);
        database.BusyTimeout = s_busyTimeout;
        return database;
    }

    /// <summary>
    /// Another connection to a database opened here (a worker's, on its own thread), which waits its turn when the
    /// other writes; <paramref name="durable"/> makes each commit survive a power cut, not only a killed process.
    /// </summary>
    public static SqliteFile Connect(string source, bool durable)
    {
        var database = SqliteFile.Open(source, SqliteAccess.ReadWrite);
        try
        {
            // Before any statement: even the first reads the file, which another connection may be writing.
            database.BusyTimeout = s_busyTimeout;
            if (durable)
            {
                database.Execute("PRAGMA synchronous = FULL");
            }

            return database;
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    public static bool IsUnusable(Exception e) => e is SqliteFileException or IOException or UnauthorizedAccessException;

    private static SqliteFile OpenFile(string path, string schemaSql)
    {
        var database = SqliteFile.Open(path, SqliteAccess.ReadWriteCreate);
        try
        {
            SqliteReadOnlyFiles.RefuseIfReadOnly(database);
            database.BusyTimeout = s_busyTimeout;
            database.Execute("PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;");
            database.Execute(schemaSql);
            return database;
        }
        catch
        {
            database.Dispose();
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
