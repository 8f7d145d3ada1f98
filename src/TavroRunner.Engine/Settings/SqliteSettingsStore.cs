using Microsoft.Data.Sqlite;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Engine.Settings;

/// <summary>
/// The settings store on disk: one SQLite file, one row per key. Every write (or batch) is its own transaction and is
/// committed when the call returns; reads come from a cache filled when the file opens, so a frame that reads
/// settings never waits for the disk. Open it through <see cref="SettingsStoreFactory"/>.
/// </summary>
/// <remarks>
/// The file runs in WAL mode with synchronous=NORMAL: a commit is in the log file before the call returns,
/// so a killed process loses nothing it was told was written, and a write costs no flush to the device.
/// Only a power cut can lose the last few writes, and even then the file stays consistent.
/// </remarks>
public sealed class SqliteSettingsStore : ISettingsStore, IDisposable
{
    /// <summary>The store's file name inside the data directory.</summary>
    public const string FileName = "settings.db";

    private const long SchemaVersion = 1;
    private const long IntKind = 1;
    private const long FloatKind = 2;
    private const string TableName = "settings";

    /// <summary>How long a write waits for another process holding the file (a second copy of the game), in seconds.</summary>
    private const int BusyTimeoutSeconds = 2;

    // SQLite turns a NaN into NULL; a float row therefore allows NULL and reads it back as NaN.
    private const string CreateSchemaSql = """
        CREATE TABLE settings (
            key TEXT NOT NULL PRIMARY KEY,
            kind INTEGER NOT NULL CHECK (kind IN (1, 2)),
            value ANY CHECK (
                (kind = 1 AND typeof(value) = 'integer' AND value BETWEEN -2147483648 AND 2147483647)
                OR (kind = 2 AND typeof(value) IN ('real', 'null')))
        ) STRICT, WITHOUT ROWID;
        PRAGMA user_version = 1;
        """;

    private static readonly string[] s_columns = ["key", "kind", "value"];

    private readonly Lock _gate = new();
    private readonly Dictionary<string, SettingEntry> _cache;
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _keyParameter;
    private readonly SqliteParameter _kindParameter;
    private readonly SqliteParameter _valueParameter;
    private readonly ILog _log;
    private bool _disposed;

    private SqliteSettingsStore(SqliteConnection connection, Dictionary<string, SettingEntry> cache, ILog log)
    {
        _connection = connection;
        _cache = cache;
        _log = log;
        _upsert = connection.CreateCommand();
        _upsert.CommandTimeout = BusyTimeoutSeconds;
        _upsert.CommandText = """
            INSERT INTO settings (key, kind, value) VALUES ($key, $kind, $value)
            ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value
            """;
        _keyParameter = _upsert.Parameters.Add("$key", SqliteType.Text);
        _kindParameter = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _valueParameter = _upsert.Parameters.Add("$value", SqliteType.Real);
        _upsert.Prepare();
    }

    /// <summary>The file this store writes to.</summary>
    public string Path => _connection.DataSource;

    /// <summary>
    /// Opens the store at <paramref name="path"/>, creating an empty one if there is no file.
    /// Throws <see cref="SettingsFileDamagedException"/> (or a <see cref="SqliteException"/> with a corruption
    /// code) when the file is not a settings database, and other exceptions when it cannot be opened for writing.
    /// </summary>
    internal static SqliteSettingsStore Open(string path, ILog log)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,

            // A pooled connection would keep the file open after Dispose; a damaged file must be movable then.
            Pooling = false,
        }.ToString();
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();

            // Checked before anything is written, so a damaged file is set aside exactly as it was found.
            CheckIntegrity(connection);
            EnsureSchema(connection);
            var journal = Scalar<string>(connection, "PRAGMA journal_mode = WAL");
            if (!string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase))
            {
                log.Warning($"Settings: '{path}' cannot use a write-ahead log here (journal mode {journal}); writes are still committed one by one.");
            }

            Execute(connection, "PRAGMA synchronous = NORMAL");
            var cache = Load(connection);
            return new SqliteSettingsStore(connection, cache, log);
        }
        catch
        {
            connection.Dispose();
            throw;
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
        Write(new SettingEntry(key, SettingKind.Int, value, 0));
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Write(new SettingEntry(key, SettingKind.Float, 0, value));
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
            }

            // Everything still unsaved goes into the same transaction, so a refused batch is retried whole.
            foreach (var entry in entries)
            {
                _unsaved.Add(entry.Key);
            }

            SaveUnsaved();
        }
    }

    /// <summary>Closes the file. Reads and writes after this throw <see cref="ObjectDisposedException"/>.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            SaveUnsaved();
            if (_unsaved.Count > 0)
            {
                _log.Error($"Settings: {_unsaved.Count} value(s) could not be saved to '{Path}' before closing: {string.Join(", ", _unsaved)}.");
            }

            _upsert.Dispose();
            _connection.Dispose();
        }
    }

    private void Write(SettingEntry entry)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _cache[entry.Key] = entry;
            if (!TrySave(entry))
            {
                return;
            }

            if (_unsaved.Count > 0)
            {
                SaveUnsaved();
            }
        }
    }

    /// <summary>
    /// Commits one value. A full disk or a file held by another process must not end the run: the value is
    /// logged, stays good in the cache, and is tried again with the next write that succeeds, or at close.
    /// </summary>
    private bool TrySave(SettingEntry entry)
    {
        BindUpsert(entry);
        try
        {
            _upsert.ExecuteNonQuery();
            _unsaved.Remove(entry.Key);
            return true;
        }
        catch (SqliteException e)
        {
            if (_unsaved.Add(entry.Key))
            {
                _log.Error($"Settings: '{entry.Key}' could not be saved to '{Path}' ({e.Message}); it is kept and saved again with the next write.");
            }

            return false;
        }
    }

    private void BindUpsert(SettingEntry entry)
    {
        _keyParameter.Value = entry.Key;
        if (entry.Kind == SettingKind.Int)
        {
            _kindParameter.Value = IntKind;
            _valueParameter.SqliteType = SqliteType.Integer;
            _valueParameter.Value = entry.IntValue;
        }
        else
        {
            _kindParameter.Value = FloatKind;
            _valueParameter.SqliteType = SqliteType.Real;
            _valueParameter.Value = float.IsNaN(entry.FloatValue) ? DBNull.Value : (double)entry.FloatValue;
        }
    }

    private void SaveUnsaved()
    {
        try
        {
            // Deferred, so a file held by another process is met by the upsert's busy timeout, not the default one.
            using var transaction = _connection.BeginTransaction(deferred: true);
            _upsert.Transaction = transaction;
            foreach (var key in _unsaved)
            {
                BindUpsert(_cache[key]);
                _upsert.ExecuteNonQuery();
            }

            transaction.Commit();
            _unsaved.Clear();
        }
        catch (SqliteException e)
        {
            _log.Error($"Settings: {_unsaved.Count} value(s) could not be saved together to '{Path}' ({e.Message}); they are kept and saved again with the next write.");
        }
        finally
        {
            _upsert.Transaction = null;
        }
    }

    private static void CheckIntegrity(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        using var reader = command.ExecuteReader();
        var first = reader.Read() ? reader.GetString(0) : "no answer";
        if (first != "ok")
        {
            throw new SettingsFileDamagedException($"integrity check failed: {first}");
        }
    }

    private static void EnsureSchema(SqliteConnection connection)
    {
        var version = Scalar<long>(connection, "PRAGMA user_version");
        var objects = Scalar<long>(connection, "SELECT count(*) FROM sqlite_master WHERE name NOT LIKE 'sqlite_%'");
        if (version == 0 && objects == 0)
        {
            using var transaction = connection.BeginTransaction();
            Execute(connection, CreateSchemaSql, transaction);
            transaction.Commit();
            return;
        }

        if (version != SchemaVersion)
        {
            throw new SettingsFileDamagedException($"schema version {version}, expected {SchemaVersion}");
        }

        var columns = new List<string>();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM pragma_table_info($table) ORDER BY cid";
        command.Parameters.AddWithValue("$table", TableName);
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                columns.Add(reader.GetString(0));
            }
        }

        if (!columns.SequenceEqual(s_columns))
        {
            throw new SettingsFileDamagedException($"table '{TableName}' has the columns ({string.Join(", ", columns)})");
        }
    }

    private static Dictionary<string, SettingEntry> Load(SqliteConnection connection)
    {
        var cache = new Dictionary<string, SettingEntry>(StringComparer.Ordinal);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM settings";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var kind = reader.GetInt64(1);
            var isNull = reader.IsDBNull(2);
            cache[key] = kind switch
            {
                IntKind when !isNull && reader.GetFieldType(2) == typeof(long) && reader.GetInt64(2) is >= int.MinValue and <= int.MaxValue
                    => new SettingEntry(key, SettingKind.Int, (int)reader.GetInt64(2), 0),
                FloatKind when isNull => new SettingEntry(key, SettingKind.Float, 0, float.NaN),
                FloatKind when reader.GetFieldType(2) == typeof(double)
                    => new SettingEntry(key, SettingKind.Float, 0, (float)reader.GetDouble(2)),
                _ => throw new SettingsFileDamagedException($"the value of '{key}' cannot be read"),
            };
        }

        return cache;
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    private static T Scalar<T>(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return (T)command.ExecuteScalar()!;
    }
}
