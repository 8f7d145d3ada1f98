using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Storage;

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

    // Another program, or another of the game's connections, in the middle of a write is waited for this long.
    private static readonly TimeSpan s_busyTimeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The database <paramref name="fileName"/> in <paramref name="dataDirectory"/> with <paramref name="schemaSql"/>
    /// applied; <paramref name="what"/> names it in the log ("Game services", "Replays"), <paramref name="lost"/> says
    /// what a file that cannot be used costs the player ("scores are kept for this session only").
    /// </summary>
    public static SqliteFile Open(string dataDirectory, string fileName, string schemaSql, ILog log, string what, string lost)
    {
        var path = Path.Combine(dataDirectory, fileName);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            return OpenFile(path, schemaSql);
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
        var database = SqliteFile.Open($"file:tavro-{Guid.NewGuid():N}?mode=memory&cache=shared", SqliteAccess.ReadWriteCreate);
        database.BusyTimeout = s_busyTimeout;
        database.Execute(schemaSql);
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
