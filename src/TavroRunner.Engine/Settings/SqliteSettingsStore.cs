using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Storage;

namespace TavroRunner.Engine.Settings;

/// <summary>
/// The settings store on disk: one SQLite file, one row per key. Reads come from a cache filled when the file
/// opens, so a frame that reads settings never waits for the disk. Safe from any thread. Open it through
/// <see cref="SettingsStoreFactory"/>.
/// </summary>
/// <remarks>
/// Every write (or batch) is its own transaction, committed before the call returns whenever the file takes it
/// at once, as it does unless something stands in the way. The file runs in WAL mode with synchronous=NORMAL: a
/// commit is in the log file before the call returns, so a killed process loses nothing it was told was saved,
/// and a write costs no flush to the device. Only a power cut can lose the last few writes, and even then the
/// file stays consistent.
/// A write the file refuses (another program holding it, a full disk, a read-only folder) never waits: it is
/// kept in the cache, <see cref="IsSaved"/> says it waits, and a writer thread of the store's own tries again,
/// soon and then less often, saving everything that waits in one transaction once the file takes it; closing
/// the store tries a last time. That thread also copies the write-ahead log back into the file now and then,
/// which ends in a flush to the device that a frame should not wait for.
/// </remarks>
public sealed class SqliteSettingsStore : ISettingsStore, IDisposable
{
    /// <summary>The store's file name inside the data directory.</summary>
    public const string FileName = "settings.db";

    /// <summary>How long closing the store waits for a file another program holds, unless the opener says otherwise.</summary>
    public static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromSeconds(2);

    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;

    /// <summary>Commits between two copies of the write-ahead log into the file, well before a commit would do it itself.</summary>
    private const int CommitsPerCheckpoint = SettingsFileWriter.SafetyCheckpointPages / 4;

    private static readonly TimeSpan s_firstRetryPause = TimeSpan.FromMilliseconds(50);
    private static readonly TimeSpan s_longestRetryPause = TimeSpan.FromSeconds(2);

    // Cache, unsaved keys and the state of saving; never held while the disk is written.
    private readonly Lock _gate = new();
    private readonly SettingValues _cache;
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private readonly ManualResetEventSlim _allSaved = new(initialState: true);

    // The file: whoever holds this writes it, the caller of a write or the writer thread.
    private readonly Lock _fileGate = new();
    private readonly List<SettingEntry> _saving = [];
    private SettingsFileWriter? _writer;

    private readonly ManualResetEventSlim _workWanted = new();
    private readonly ManualResetEventSlim _closing = new();
    private readonly TimeSpan _busyTimeout;
    private readonly ILog _log;
    private Thread? _writerThread;
    private int _commitsSinceCheckpoint;
    private int _checkpointWanted;
    private string? _problem;
    private bool _lastRefusalWasBusy;
    private bool _disposed;

    private SqliteSettingsStore(string path, Dictionary<string, SettingEntry> values, SettingsFileWriter? writer, TimeSpan busyTimeout, ILog log)
    {
        Path = path;
        _cache = new SettingValues(values);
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
            lock (_fileGate)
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
    /// <see cref="SqliteFileException"/> with a corruption code) when it is not a settings database, and other
    /// exceptions when it can be neither read nor created. A file that can be read but not written (or is held
    /// by another program just now) opens read-only: its values show, and writes wait in memory until the file
    /// takes them.
    /// </summary>
    internal static SqliteSettingsStore Open(string path, TimeSpan busyTimeout, ILog log)
    {
        var file = new FileInfo(path);
        var (values, hasTable) = file.Exists && file.Length > 0 ? SettingsFileReader.Read(path) : ([], false);
        try
        {
            return new SqliteSettingsStore(path, values, SettingsFileWriter.Open(path, createTable: !hasTable, log), busyTimeout, log);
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
            return _cache.GetInt(key, defaultValue);
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _cache.GetFloat(key, defaultValue);
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _cache.Contains(key);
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
            return _cache.Snapshot();
        }
    }

    public void SetInt(string key, int value)
    {
        var entry = SettingEntry.OfInt(key, value);
        Write(new ReadOnlySpan<SettingEntry>(in entry));
    }

    public void SetFloat(string key, float value)
    {
        var entry = SettingEntry.OfFloat(key, value);
        Write(new ReadOnlySpan<SettingEntry>(in entry));
    }

    public void SetMany(IReadOnlyList<SettingEntry> entries) => Write(SettingValues.Checked(entries));

    /// <summary>
    /// Waits while another program holds the file, at most <paramref name="timeout"/>; a file that refuses for good
    /// (a read-only folder, a full disk) answers at once.
    /// </summary>
    public bool WaitUntilSaved(TimeSpan timeout)
    {
        for (var waited = TimeSpan.Zero; ; waited += s_firstRetryPause)
        {
            lock (_gate)
            {
                ObjectDisposedException.ThrowIf(_disposed, this);
                if (_unsaved.Count == 0)
                {
                    return true;
                }

                if (waited >= timeout || (_problem is not null && !_lastRefusalWasBusy))
                {
                    return false;
                }

                WakeWriter();
            }

            _allSaved.Wait(s_firstRetryPause);
        }
    }

    /// <summary>
    /// Saves what is left unsaved, trying for as long as the busy timeout while another program holds the file,
    /// then closes the file. Reads and writes after this throw <see cref="ObjectDisposedException"/>.
    /// </summary>
    public void Dispose()
    {
        Thread? writer;
        lock (_gate)
        {
            if (_disposed || _closing.IsSet)
            {
                return;
            }

            _closing.Set();
            writer = _writerThread;
        }

        _workWanted.Set();
        writer?.Join();
        _workWanted.Reset();
        SaveBeforeClosing();
        lock (_gate)
        {
            if (_unsaved.Count > 0)
            {
                _log.Error($"Settings: {_unsaved.Count} value(s) could not be saved to '{Path}' before closing: {string.Join(", ", _unsaved)}.");
            }

            _disposed = true;
        }

        lock (_fileGate)
        {
            _writer?.Dispose();
            _writer = null;
        }

        _workWanted.Dispose();
        _closing.Dispose();
        _allSaved.Dispose();
    }

    /// <summary>
    /// Keeps the entries and saves them at once when the file takes them; when it refuses, or the writer thread is
    /// at it already, they wait for that thread. Everything still unsaved goes into the same transaction, so a
    /// refused batch is saved whole or not at all.
    /// </summary>
    private void Write(ReadOnlySpan<SettingEntry> entries)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed || _closing.IsSet, this);
            foreach (var entry in entries)
            {
                _cache.Set(entry);
                _unsaved.Add(entry.Key);
            }

            _allSaved.Reset();
            if (_problem is not null)
            {
                WakeWriter();
                return;
            }
        }

        if (!_fileGate.TryEnter())
        {
            WakeWriter();
            return;
        }

        try
        {
            if (!TrySave(entries.Length == 1 ? entries[0].Key : null, entries.Length))
            {
                WakeWriter();
            }
            else if (++_commitsSinceCheckpoint >= CommitsPerCheckpoint)
            {
                _commitsSinceCheckpoint = 0;
                Volatile.Write(ref _checkpointWanted, 1);
                WakeWriter();
            }
        }
        finally
        {
            _fileGate.Exit();
        }
    }

    /// <summary>
    /// Commits every unsaved value; the caller holds the file. A refusal is logged when saving starts to fail
    /// (not at every write while it lasts), and the values stay good in the cache for the next try.
    /// </summary>
    /// <param name="key">The one key the write that asks was for, to name it in the log; null for a batch or a retry.</param>
    /// <param name="count">How many values the write that asks was for.</param>
    private bool TrySave(string? key, int count)
    {
        lock (_gate)
        {
            _saving.Clear();
            foreach (var unsaved in _unsaved)
            {
                _saving.Add(_cache[unsaved]);
            }
        }

        if (_saving.Count == 0)
        {
            return true;
        }

        try
        {
            _writer ??= SettingsFileWriter.Open(Path, createTable: false, _log);
            _writer.Save(_saving);
        }
        catch (Exception e) when (IsWriteRefusal(e))
        {
            lock (_gate)
            {
                _lastRefusalWasBusy = e is SqliteFileException { ErrorCode: SqliteBusy or SqliteLocked };
                if (_problem is null)
                {
                    var what = key is not null ? $"'{key}'" : count > 1 ? $"{count} values written together" : "the values left unsaved";
                    _log.Error($"Settings: {what} could not be saved to '{Path}' ({e.Message}); kept, and saved as soon as the file takes writes again.");
                }

                _problem = $"'{Path}' refused the write ({e.Message})";
            }

            return false;
        }

        lock (_gate)
        {
            // A value written again while this one was saved is still to be saved.
            foreach (var saved in _saving)
            {
                if (_cache.Holds(saved.Key, saved))
                {
                    _unsaved.Remove(saved.Key);
                }
            }

            if (_problem is not null)
            {
                _log.Info($"Settings: '{Path}' takes writes again; every value is saved.");
                _problem = null;
            }

            if (_unsaved.Count == 0)
            {
                _allSaved.Set();
            }
        }

        return true;
    }

    /// <summary>Has the writer thread look for work soon; it is started the first time it is wanted. Called under <see cref="_gate"/> or not.</summary>
    private void WakeWriter()
    {
        lock (_gate)
        {
            if (_closing.IsSet)
            {
                return;
            }

            if (_writerThread is null)
            {
                _writerThread = new Thread(WorkUntilClosed) { IsBackground = true, Name = "Settings writer" };
                _writerThread.Start();
            }
        }

        _workWanted.Set();
    }

    /// <summary>
    /// The writer thread: copies the log back into the file when enough was committed, and whenever something waits,
    /// tries to save it, pausing longer after each refusal.
    /// </summary>
    private void WorkUntilClosed()
    {
        var pause = s_firstRetryPause;
        while (true)
        {
            _workWanted.Wait();
            _workWanted.Reset();
            if (_closing.IsSet)
            {
                return;
            }

            if (Interlocked.Exchange(ref _checkpointWanted, 0) == 1)
            {
                CheckpointQuietly();
            }

            lock (_gate)
            {
                if (_unsaved.Count == 0)
                {
                    continue;
                }
            }

            if (_closing.Wait(pause))
            {
                return;
            }

            bool saved;
            lock (_fileGate)
            {
                saved = TrySave(key: null, count: 0);
            }

            if (saved)
            {
                pause = s_firstRetryPause;
            }
            else
            {
                pause = Longer(pause);
                _workWanted.Set();
            }
        }
    }

    /// <summary>
    /// The last tries at closing: while another program holds the file, for as long as the busy timeout; a file
    /// that refuses for good (a read-only folder, a full disk) is tried once, so the game still quits at once.
    /// </summary>
    private void SaveBeforeClosing()
    {
        var waited = TimeSpan.Zero;
        var pause = s_firstRetryPause;
        while (true)
        {
            lock (_fileGate)
            {
                if (TrySave(key: null, count: 0) || !_lastRefusalWasBusy || waited >= _busyTimeout)
                {
                    return;
                }
            }

            // Nothing sets this event any more: it only measures out the pause.
            pause = TimeSpan.FromTicks(Math.Min(pause.Ticks, (_busyTimeout - waited).Ticks));
            _workWanted.Wait(pause);
            waited += pause;
            pause = Longer(pause);
        }
    }

    /// <summary>A copy that fails (the file held, the disk full) leaves the log to grow until the next one; nothing is lost.</summary>
    private void CheckpointQuietly()
    {
        try
        {
            SettingsFileWriter.Checkpoint(Path);
        }
        catch (Exception e) when (IsWriteRefusal(e))
        {
            // Tried again after the next few hundred commits, and by the last connection's close.
        }
    }

    private static TimeSpan Longer(TimeSpan pause) => TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, s_longestRetryPause.Ticks));

    private static bool IsWriteRefusal(Exception e) => e is SqliteFileException or IOException or UnauthorizedAccessException;
}
