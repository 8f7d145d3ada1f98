using Microsoft.Data.Sqlite;
using SQLitePCL;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Engine.Settings;

/// <summary>
/// The write side of a settings file: one connection and the statements of a save, prepared once. A save never
/// waits for another program holding the file: it is refused at once, and the store tries again later. Not
/// thread-safe; the store locks.
/// </summary>
/// <remarks>
/// A save runs on the caller's thread, often a frame's: the statements are stepped on the connection's own
/// handle, with the key bound straight from its text, so a save allocates nothing and costs little beyond the
/// write to the log file.
/// </remarks>
internal sealed class SettingsFileWriter : IDisposable
{
    private const int SqliteRow = 100;
    private const int SqliteDone = 101;

    // The command's own retry loop, which would wait for a busy file, stops at the first busy answer when its
    // timeout is negative; the connection has no busy handler either.
    private const int NoRetryLoop = -1;

    /// <summary>Log pages after which a commit copies the log into the file itself, so the log stays small whatever happens.</summary>
    public const int SafetyCheckpointPages = 1024;

    private const string UpsertSql = """
        INSERT INTO settings (key, kind, value) VALUES (?1, ?2, ?3)
        ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value
        """;

    private readonly SqliteConnection _connection;
    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _begin;
    private readonly sqlite3_stmt _upsert;
    private readonly sqlite3_stmt _commit;
    private readonly sqlite3_stmt _rollback;

    private SettingsFileWriter(SqliteConnection connection)
    {
        _connection = connection;
        _db = connection.Handle!;

        // Deferred: a file held by another program is met at the first write and refused, leaving nothing begun.
        _begin = Prepare("BEGIN DEFERRED");
        _upsert = Prepare(UpsertSql);
        _commit = Prepare("COMMIT");
        _rollback = Prepare("ROLLBACK");
    }

    /// <summary>
    /// Opens <paramref name="path"/> for writing, creating the file and its table when <paramref name="createTable"/>
    /// is set. Throws (a <see cref="SqliteException"/>, an <see cref="IOException"/>...) when it cannot be written,
    /// at once when another program holds it.
    /// </summary>
    public static SettingsFileWriter Open(string path, bool createTable, ILog log)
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

            SqliteReadOnlyFiles.RefuseIfReadOnly(connection);

            var journal = (string)Scalar(connection, "PRAGMA journal_mode = WAL")!;
            if (!string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase))
            {
                log.Warning($"Settings: '{path}' cannot use a write-ahead log here (journal mode {journal}); writes are still committed one by one.");
            }

            // Copying the log back into the file ends in a flush to the device, which the store's writer thread
            // does long before this; only writes made faster than it can follow (no game makes them) wait for it.
            Execute(connection, $"PRAGMA wal_autocheckpoint = {SafetyCheckpointPages}");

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

    /// <summary>Commits the entries as one transaction; throws a <see cref="SqliteException"/> when the file refuses it, and leaves nothing of it.</summary>
    public void Save(List<SettingEntry> entries)
    {
        Step(_begin);
        try
        {
            foreach (var entry in entries)
            {
                Bind(entry);
                Step(_upsert);
            }

            Step(_commit);
        }
        catch (SqliteException)
        {
            // A refused commit leaves the transaction open; a rollback that fails too leaves nothing more to do.
            if (raw.sqlite3_get_autocommit(_db) == 0)
            {
                raw.sqlite3_step(_rollback);
                raw.sqlite3_reset(_rollback);
            }

            throw;
        }
    }

    /// <summary>
    /// Copies what the write-ahead log holds back into the file, on a connection of its own so the writes go on
    /// meanwhile; a file another program holds is left for the next time. Closing the last connection does it too.
    /// </summary>
    public static void Checkpoint(string path)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
        }.ToString());
        connection.Open();
        Execute(connection, "PRAGMA wal_checkpoint(PASSIVE)");
    }

    public void Dispose()
    {
        _begin.Dispose();
        _upsert.Dispose();
        _commit.Dispose();
        _rollback.Dispose();
        _connection.Dispose();
    }

    private sqlite3_stmt Prepare(string sql)
    {
        var result = raw.sqlite3_prepare_v2(_db, sql, out var statement);
        return result == raw.SQLITE_OK ? statement : throw Refusal(result);
    }

    private void Bind(in SettingEntry entry)
    {
        raw.sqlite3_bind_text16(_upsert, 1, entry.Key);
        if (entry.Kind == SettingKind.Int)
        {
            raw.sqlite3_bind_int64(_upsert, 2, SettingsSchema.IntKind);
            raw.sqlite3_bind_int(_upsert, 3, entry.IntValue);
        }
        else
        {
            raw.sqlite3_bind_int64(_upsert, 2, SettingsSchema.FloatKind);
            _ = float.IsNaN(entry.FloatValue) ? raw.sqlite3_bind_null(_upsert, 3) : raw.sqlite3_bind_double(_upsert, 3, entry.FloatValue);
        }
    }

    private void Step(sqlite3_stmt statement)
    {
        var result = raw.sqlite3_step(statement);
        if (result is SqliteDone or SqliteRow)
        {
            raw.sqlite3_reset(statement);
            return;
        }

        var refusal = Refusal(result);
        raw.sqlite3_reset(statement);
        throw refusal;
    }

    /// <summary>The connection's last error, worded as the rest of the data library words it.</summary>
    private SqliteException Refusal(int result) =>
        new($"SQLite Error {result}: '{raw.sqlite3_errmsg(_db).utf8_to_string()}'.", result, raw.sqlite3_extended_errcode(_db));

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
