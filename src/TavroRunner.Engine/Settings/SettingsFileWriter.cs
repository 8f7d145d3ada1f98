using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Storage;

namespace TavroRunner.Engine.Settings;

/// <summary>
/// The write side of a settings file: one connection and the statements of a save, prepared once. A save never
/// waits for another program holding the file: it is refused at once, and the store tries again later. Not
/// thread-safe; the store locks.
/// </summary>
/// <remarks>
/// A save runs on the caller's thread, often a frame's: the prepared statements are stepped again with the key
/// bound straight from its text, so a save allocates nothing and costs little beyond the write to the log file.
/// </remarks>
internal sealed class SettingsFileWriter : IDisposable
{

    /// <summary>Log pages after which a commit copies the log into the file itself, so the log stays small whatever happens.</summary>
    public const int SafetyCheckpointPages = 1024;

    private const string UpsertSql = """
        INSERT INTO settings (key, kind, value) VALUES (?1, ?2, ?3)
        ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value
        """;

    private readonly SqliteFile _file;
    private readonly SqliteStatement _begin;
    private readonly SqliteStatement _upsert;
    private readonly SqliteStatement _commit;
    private readonly SqliteStatement _rollback;

    private SettingsFileWriter(SqliteFile file)
    {
        _file = file;

        // Deferred: a file held by another program is met at the first write and refused, leaving nothing begun.
        _begin = file.Prepare("BEGIN DEFERRED");
        _upsert = file.Prepare(UpsertSql);
        _commit = file.Prepare("COMMIT");
        _rollback = file.Prepare("ROLLBACK");
    }

    /// <summary>
    /// Opens <paramref name="path"/> for writing, creating the file and its table when <paramref name="createTable"/>
    /// is set. Throws (a <see cref="SqliteFileException"/>, an <see cref="IOException"/>...) when it cannot be
    /// written, at once when another program holds it (the file has no busy timeout).
    /// </summary>
    public static SettingsFileWriter Open(string path, bool createTable, ILog log)
    {
        var file = SqliteFile.Open(path, SqliteAccess.ReadWriteCreate);
        try
        {
            SqliteReadOnlyFiles.RefuseIfReadOnly(file);

            var journal = (string)file.Scalar("PRAGMA journal_mode = WAL")!;
            if (!string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase))
            {
                log.Warning($"Settings: '{path}' cannot use a write-ahead log here (journal mode {journal}); writes are still committed one by one.");
            }

            // Copying the log back into the file ends in a flush to the device, which the store's writer thread
            // does long before this; only writes made faster than it can follow (no game makes them) wait for it.
            file.Execute($"PRAGMA wal_autocheckpoint = {SafetyCheckpointPages}");

            file.Execute("PRAGMA synchronous = NORMAL");
            if (createTable)
            {
                using var transaction = file.BeginTransaction();
                if ((long)file.Scalar("SELECT count(*) FROM sqlite_master")! == 0)
                {
                    file.Execute(SettingsSchema.CreateSql);
                }

                transaction.Commit();
            }

            return new SettingsFileWriter(file);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>Commits the entries as one transaction; throws a <see cref="SqliteFileException"/> when the file refuses it, and leaves nothing of it.</summary>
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
        catch (SqliteFileException)
        {
            // A refused commit leaves the transaction open; a rollback that fails too leaves nothing more to do.
            if (_file.InTransaction)
            {
                try
                {
                    _rollback.Run();
                }
                catch (SqliteFileException)
                {
                }
                finally
                {
                    _rollback.Reset();
                }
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
        using var file = SqliteFile.Open(path, SqliteAccess.ReadWrite);
        file.Execute("PRAGMA wal_checkpoint(PASSIVE)");
    }

    /// <summary>Closes the file, and with it the statements.</summary>
    public void Dispose() => _file.Dispose();

    private void Bind(in SettingEntry entry)
    {
        _upsert.Bind(1, entry.Key.AsSpan());
        if (entry.Kind == SettingKind.Int)
        {
            _upsert.Bind(2, SettingsSchema.IntKind);
            _upsert.Bind(3, entry.IntValue);
        }
        else
        {
            _upsert.Bind(2, SettingsSchema.FloatKind);
            _ = float.IsNaN(entry.FloatValue) ? _upsert.BindNull(3) : _upsert.Bind(3, (double)entry.FloatValue);
        }
    }

    private static void Step(SqliteStatement statement)
    {
        try
        {
            statement.Run();
        }
        finally
        {
            statement.Reset();
        }
    }
}
