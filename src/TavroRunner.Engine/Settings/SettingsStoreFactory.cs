using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Storage;

namespace TavroRunner.Engine.Settings;

/// <summary>
/// Opens the settings store of a data directory so the game always gets one: a damaged file is set aside as it
/// was found and a fresh store started; a file that cannot be written opens read-only; a directory that can
/// hold no file gives a store in memory for this session.
/// </summary>
public static class SettingsStoreFactory
{
    /// <summary>Suffix of a damaged settings file once set aside, followed by a number that is never reused.</summary>
    public const string DamagedSuffix = ".damaged-";

    // Files SQLite keeps beside the database; a stale log must never be replayed into a fresh store.
    private static readonly string[] s_sidecars = ["-wal", IndexSuffix, "-journal"];

    // The write-ahead log's index: 32 KB for every few thousand pages, so a settings file's is one or two blocks.
    private const string IndexSuffix = "-shm";
    private const int MaxIndexBytes = 1024 * 1024;

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>
    /// The store in <paramref name="dataDirectory"/>. The result is a <see cref="SqliteSettingsStore"/>
    /// (dispose it at exit) or, when the directory cannot hold one, an <see cref="InMemorySettingsStore"/>.
    /// </summary>
    /// <param name="busyTimeout">How long closing the store waits for another program holding the file; <see cref="SqliteSettingsStore.DefaultBusyTimeout"/> when not given.</param>
    public static ISettingsStore Open(string dataDirectory, ILog log, TimeSpan? busyTimeout = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        var timeout = busyTimeout ?? SqliteSettingsStore.DefaultBusyTimeout;
        try
        {
            Directory.CreateDirectory(dataDirectory);
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            return InMemory(log, $"the data directory '{dataDirectory}' cannot be created ({e.Message})");
        }

        var path = Path.Combine(dataDirectory, SqliteSettingsStore.FileName);

        // What lay beside the file before it was read: a reader may leave an empty log or index behind, which
        // was never part of the file as found, and rewrites an index that was.
        var sidecarsFound = SidecarsBeside(path);
        var indexAsFound = ReadSmallFile(path + IndexSuffix);
        try
        {
            return SqliteSettingsStore.Open(path, timeout, log);
        }
        catch (Exception e) when (IsDamage(e))
        {
            return SetAsideAndStartFresh(path, sidecarsFound, indexAsFound, e.Message, timeout, log);
        }
        catch (Exception e) when (e is SqliteFileException || IsFileSystemFailure(e))
        {
            return InMemory(log, $"'{path}' can be neither read nor written ({e.Message})");
        }
    }

    /// <remarks>A loop, not a query: opening the store is on every launch's way, which needs nothing else of the query library.</remarks>
    private static HashSet<string> SidecarsBeside(string path)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        foreach (var sidecar in s_sidecars)
        {
            if (File.Exists(path + sidecar))
            {
                found.Add(sidecar);
            }
        }

        return found;
    }

    private static ISettingsStore SetAsideAndStartFresh(
        string path, HashSet<string> sidecarsFound, byte[]? indexAsFound, string reason, TimeSpan busyTimeout, ILog log)
    {
        string aside;
        try
        {
            aside = FreeAsideName(path);
            File.Move(path, aside);
            foreach (var sidecar in SidecarsBeside(path))
            {
                if (sidecarsFound.Contains(sidecar))
                {
                    File.Move(path + sidecar, aside + sidecar);
                }
                else
                {
                    File.Delete(path + sidecar);
                }
            }

            if (indexAsFound is not null && File.Exists(aside + IndexSuffix))
            {
                File.WriteAllBytes(aside + IndexSuffix, indexAsFound);
            }
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            return InMemory(log, $"'{path}' is damaged ({reason}) and cannot be moved aside ({e.Message})");
        }

        log.Warning($"Settings: '{path}' was damaged ({reason}); it was moved to '{aside}' and the game starts from defaults.");
        try
        {
            return SqliteSettingsStore.Open(path, busyTimeout, log);
        }
        catch (Exception e) when (e is SqliteFileException or SettingsFileDamagedException || IsFileSystemFailure(e))
        {
            return InMemory(log, $"a fresh '{path}' cannot be started ({e.Message})");
        }
    }

    /// <summary>The file's bytes, or null when there is none or it is no index of a settings file (too large, a pipe).</summary>
    private static byte[]? ReadSmallFile(string path)
    {
        var file = RegularFile.Read(path, MaxIndexBytes);
        return file.Status == FileReadStatus.Read ? file.Bytes.ToArray() : null;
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
        return new InMemorySettingsStore($"{reason}; nothing can be saved this session");
    }

    private static bool IsDamage(Exception e) =>
        e is SettingsFileDamagedException
        || (e is SqliteFileException { ErrorCode: SqliteCorrupt or SqliteNotADatabase });

    private static bool IsFileSystemFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;
}
