using Microsoft.Data.Sqlite;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Engine.Settings;

/// <summary>
/// Opens the settings store of a data directory so the game always gets one: a damaged file is moved aside
/// and a fresh store started; a directory that cannot be written gives a store in memory for this session.
/// </summary>
public static class SettingsStoreFactory
{
    /// <summary>Suffix of a damaged settings file once set aside, followed by a number that is never reused.</summary>
    public const string DamagedSuffix = ".damaged-";

    // Files SQLite keeps beside the database; a stale log must never be replayed into a fresh store.
    private static readonly string[] s_sidecars = ["-wal", "-shm", "-journal"];

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>
    /// The store in <paramref name="dataDirectory"/>. The result is a <see cref="SqliteSettingsStore"/>
    /// (dispose it at exit) or, when the directory cannot hold one, an <see cref="InMemorySettingsStore"/>.
    /// </summary>
    public static ISettingsStore Open(string dataDirectory, ILog log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            Directory.CreateDirectory(dataDirectory);
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            return InMemory(log, $"the data directory '{dataDirectory}' cannot be created ({e.Message})");
        }

        var path = Path.Combine(dataDirectory, SqliteSettingsStore.FileName);
        try
        {
            return SqliteSettingsStore.Open(path, log);
        }
        catch (Exception e) when (IsDamage(e))
        {
            return SetAsideAndStartFresh(path, e.Message, log);
        }
        catch (Exception e) when (e is SqliteException || IsFileSystemFailure(e))
        {
            return InMemory(log, $"'{path}' cannot be opened for writing ({e.Message})");
        }
    }

    private static ISettingsStore SetAsideAndStartFresh(string path, string reason, ILog log)
    {
        string aside;
        try
        {
            aside = FreeAsideName(path);
            File.Move(path, aside);
            foreach (var sidecar in s_sidecars)
            {
                if (File.Exists(path + sidecar))
                {
                    File.Move(path + sidecar, aside + sidecar);
                }
            }
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            return InMemory(log, $"'{path}' is damaged ({reason}) and cannot be moved aside ({e.Message})");
        }

        log.Warning($"Settings: '{path}' was damaged ({reason}); it was moved to '{aside}' and the game starts from defaults.");
        try
        {
            return SqliteSettingsStore.Open(path, log);
        }
        catch (Exception e) when (e is SqliteException or SettingsFileDamagedException || IsFileSystemFailure(e))
        {
            return InMemory(log, $"a fresh '{path}' cannot be started ({e.Message})");
        }
    }

    private static string FreeAsideName(string path)
    {
        for (var n = 1; ; n++)
        {
            var candidate = path + DamagedSuffix + n;
            if (!File.Exists(candidate) && !Directory.Exists(candidate))
            {
                return candidate;
            }
        }
    }

    private static InMemorySettingsStore InMemory(ILog log, string reason)
    {
        log.Error($"Settings: {reason}; settings are kept in memory and will be lost when the game closes.");
        return new InMemorySettingsStore();
    }

    private static bool IsDamage(Exception e) =>
        e is SettingsFileDamagedException
        || (e is SqliteException s && (s.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase);

    private static bool IsFileSystemFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;
}
