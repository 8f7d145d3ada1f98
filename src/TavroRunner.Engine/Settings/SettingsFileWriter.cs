using Microsoft.Data.Sqlite;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Engine.Settings;

/// <summary>The write side of a settings file: one connection and one prepared upsert. Not thread-safe; the store locks.</summary>
internal sealed class SettingsFileWriter : IDisposable
{
    private const int SqliteReadOnly = 8;

    // The connection's own busy handler waits (in milliseconds); the command's retry loop, which counts whole
    // seconds and would make every wait at least one, stops at the first busy answer when its timeout is negative.
    private const int NoRetryLoop = -1;

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _keyParameter;
    private readonly SqliteParameter _kindParameter;
    private readonly SqliteParameter _valueParameter;

    private SettingsFileWriter(SqliteConnection connection)
    {
        _connection = connection;
        _upsert = connection.CreateCommand();

        _upsert.CommandTimeout = NoRetryLoop;
        _upsert.CommandText = """
            INSERT INTO settings (key, kind, value) VALUES ($key, $kind, $value)
            ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value
            """;
        _keyParameter = _upsert.Parameters.Add("$key", SqliteType.Text);
        _kindParameter = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _valueParameter = _upsert.Parameters.Add("$value", SqliteType.Real);
        _upsert.Prepare();
    }

    /// <summary>
    /// Opens <paramref name="path"/> for writing, creating the file and its table when <paramref name="createTable"/>
    /// is set. Throws (a <see cref="SqliteException"/>, an <see cref="IOException"/>...) when it cannot be written.
    /// </summary>
    /// <param name="busyTimeout">How long a write waits for another process holding the file (a second copy of the game).</param>
    public static SettingsFileWriter Open(string path, bool createTable, TimeSpan busyTimeout, ILog log)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();

            // SQLite quietly opens a write-protected file for reading only; every write would then fail.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            {
                throw new SqliteException("the file is write-protected", SqliteReadOnly);
            }

            Execute(connection, $"PRAGMA busy_timeout = {(long)busyTimeout.TotalMilliseconds}");
            var journal = (string)Scalar(connection, "PRAGMA journal_mode = WAL")!;
            if (!string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase))
            {
                log.Warning($"Settings: '{path}' cannot use a write-ahead log here (journal mode {journal}); writes are still committed one by one.");
            }

            Execute(connection, "PRAGMA synchronous = NORMAL");
            if (createTable)
            {
                using var transaction = connection.BeginTransaction();
                if ((long)Scalar(connection, "SELECT count(*) FROM sqlite_master", transaction)! == 0)
                {
                    Execute(connection, SettingsSchema.CreateSql, transaction);
                }

                transaction.Commit();
            }

            return new SettingsFileWriter(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Commits the entries as one transaction; throws a <see cref="SqliteException"/> when the file refuses it.</summary>
    public void Save(IEnumerable<SettingEntry> entries)
    {
        try
        {
            // Deferred, so a file held by another process is met by the busy timeout, not refused at once.
            using var transaction = _connection.BeginTransaction(deferred: true);
            _upsert.Transaction = transaction;
            foreach (var entry in entries)
            {
                Bind(entry);
                _upsert.ExecuteNonQuery();
            }

            transaction.Commit();
        }
        finally
        {
            _upsert.Transaction = null;
        }
    }

    public void Dispose()
    {
        _upsert.Dispose();
        _connection.Dispose();
    }

    private void Bind(SettingEntry entry)
    {
        _keyParameter.Value = entry.Key;
        if (entry.Kind == SettingKind.Int)
        {
            _kindParameter.Value = SettingsSchema.IntKind;
            _valueParameter.SqliteType = SqliteType.Integer;
            _valueParameter.Value = entry.IntValue;
        }
        else
        {
            _kindParameter.Value = SettingsSchema.FloatKind;
            _valueParameter.SqliteType = SqliteType.Real;
            _valueParameter.Value = float.IsNaN(entry.FloatValue) ? DBNull.Value : (double)entry.FloatValue;
        }
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = Command(connection, sql, transaction);
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = Command(connection, sql, transaction);
        return command.ExecuteScalar();
    }

    private static SqliteCommand Command(SqliteConnection connection, string sql, SqliteTransaction? transaction)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.CommandTimeout = NoRetryLoop;
        return command;
    }
}
