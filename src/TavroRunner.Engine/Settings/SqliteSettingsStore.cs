using Microsoft.Data.Sqlite;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Engine.Settings;

/// <summary>
/// The settings store on disk: one SQLite file, one row per key. Every write (or batch) is its own transaction and
/// is committed when the call returns; reads come from a cache filled when the file opens, so a frame that reads
/// settings never waits for the disk. Safe from any thread. Open it through <see cref="SettingsStoreFactory"/>.
/// </summary>
/// <remarks>
/// The file runs in WAL mode with synchronous=NORMAL: a commit is in the log file before the call returns,
/// so a killed process loses nothing it was told was written, and a write costs no flush to the device.
/// Only a power cut can lose the last few writes, and even then the file stays consistent.
/// A write the disk refuses (full, read-only, held by another copy of the game) is kept in the cache and saved
/// with the next write that works, or at close; <see cref="IsSaved"/> says which values wait.
/// </remarks>
public sealed class SqliteSettingsStore : ISettingsStore, IDisposable
{
    /// <summary>The store's file name inside the data directory.</summary>
    public const string FileName = "settings.db";

    /// <summary>How long a write waits for another process holding the file, unless the opener says otherwise.</summary>
    public static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromSeconds(2);

    private readonly Lock _gate = new();
    private readonly Dictionary<string, SettingEntry> _cache;
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private readonly TimeSpan _busyTimeout;
    private readonly ILog _log;
    private SettingsFileWriter? _writer;
    private string? _problem;
    private bool _disposed;

    private SqliteSettingsStore(string path, Dictionary<string, SettingEntry> cache, SettingsFileWriter? writer, TimeSpan busyTimeout, ILog log)
    {
        Path = path;
        _cache = cache;
        _writer = writer;
        _busyTimeout = busyTimeout;
        _log = log;
    }

    /// <summary>The file this store writes to.</summary>
    public string Path { get; }

    /// <summary>Whether the file is open for writing; false while it can only be read (a full disk, a read-only folder).</summary>
    public bool IsWritable
    {
        get
        {
            lock (_gate)
            {
                return _writer is not null;
            }
        }
    }

    public string? SaveProblem
    {
        get
        {
            lock (_gate)
            {
                return _unsaved.Count > 0 ? _problem : null;
            }
        }
    }

    /// <summary>
    /// Opens the store at <paramref name="path"/>, creating an empty one if there is no file. The file is read
    /// before anything is written to it. Throws <see cref="SettingsFileDamagedException"/> (or a
    /// <see cref="SqliteException"/> with a corruption code) when it is not a settings database, and other
    /// exceptions when it can be neither read nor created. A file that can be read but not written opens
    /// read-only: its values show, and writes wait in memory until the file takes them.
    /// </summary>
    internal static SqliteSettingsStore Open(string path, TimeSpan busyTimeout, ILog log)
    {
        var file = new FileInfo(path);
        var (values, hasTable) = file.Exists && file.Length > 0 ? SettingsFileReader.Read(path) : ([], false);
        try
        {
            return new SqliteSettingsStore(path, values, SettingsFileWriter.Open(path, createTable: !hasTable, busyTimeout, log), busyTimeout, log);
        }
        catch (Exception e) when (hasTable && IsWriteRefusal(e))
        {
            log.Error($"Settings: '{path}' can be read but not written ({e.Message}); the saved game shows, and changes are kept until it can be saved.");
            return new SqliteSettingsStore(path, values, null, busyTimeout, log) { _problem = $"'{path}' cannot be written ({e.Message})" };
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _cache.TryGetValue(key, out var e) && e.Kind == SettingKind.Int ? e.IntValue : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _cache.TryGetValue(key, out var e) && e.Kind == SettingKind.Float ? e.FloatValue : defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _cache.ContainsKey(key);
        }
    }

    public bool IsSaved(string key)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return !_unsaved.Contains(key);
        }
    }

    public IReadOnlyList<SettingEntry> Snapshot()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return [.. _cache.Values.OrderBy(e => e.Key, StringComparer.Ordinal)];
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        SetMany([new SettingEntry(key, SettingKind.Int, value, 0)]);
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        SetMany([new SettingEntry(key, SettingKind.Float, 0, value)]);
    }

    public void SetMany(IReadOnlyList<SettingEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        foreach (var entry in entries)
        {
            ArgumentNullException.ThrowIfNull(entry.Key);
        }

        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            foreach (var entry in entries)
            {
                _cache[entry.Key] = entry;
                _unsaved.Add(entry.Key);
            }

            // Everything still unsaved goes into the same transaction, so a refused batch is retried whole.
            SaveUnsaved(entries.Count == 1 ? $"'{entries[0].Key}'" : $"{entries.Count} values written together");
        }
    }

    /// <summary>Saves what is left unsaved, then closes the file. Reads and writes after this throw <see cref="ObjectDisposedException"/>.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            if (_unsaved.Count > 0)
            {
                SaveUnsaved("the values left unsaved");
            }

            if (_unsaved.Count > 0)
            {
                _log.Error($"Settings: {_unsaved.Count} value(s) could not be saved to '{Path}' before closing: {string.Join(", ", _unsaved)}.");
            }

            _writer?.Dispose();
            _writer = null;
        }
    }

    /// <summary>
    /// Commits every unsaved value. A full disk or a file held by another process must not end the run: a
    /// refusal is logged when saving starts to fail (not at every write while it lasts), and the values stay good
    /// in the cache for the next try.
    /// </summary>
    private void SaveUnsaved(string what)
    {
        try
        {
            _writer ??= SettingsFileWriter.Open(Path, createTable: false, _busyTimeout, _log);
            _writer.Save(_unsaved.Select(key => _cache[key]));
            if (_problem is not null)
            {
                _log.Info($"Settings: '{Path}' takes writes again; every value is saved.");
            }

            _unsaved.Clear();
            _problem = null;
        }
        catch (Exception e) when (IsWriteRefusal(e))
        {
            if (_problem is null)
            {
                _log.Error($"Settings: {what} could not be saved to '{Path}' ({e.Message}); kept, and saved again with the next write.");
            }

            _problem = $"'{Path}' refused the write ({e.Message})";
        }
    }

    private static bool IsWriteRefusal(Exception e) => e is SqliteException or IOException or UnauthorizedAccessException;
}
