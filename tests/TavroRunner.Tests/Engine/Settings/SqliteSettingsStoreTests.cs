/*
 * Exercises the settings store through SettingsStoreFactory.Open on a temporary directory: values
 * kept across reopening, writes while the file is held or unwritable, damaged files set aside, and
 * the fall back to memory. A typical test changes the file through a store, a second connection or
 * plain file calls, then opens it again and checks both the values and the log. The number of log
 * lines is part of many assertions, so helpers that prepare a file keep their own lines out of the
 * shared log.
 */
using Microsoft.Data.Sqlite;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Engine.Settings;

public sealed class SqliteSettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one starts with its own directory and
    /// an empty log.
    /// </summary>
    private readonly TempDirectory _dir = new();
    private readonly MemoryLog _log = new();

    private string DbPath => _dir.File(SqliteSettingsStore.FileName);

    public void Dispose() => _dir.Dispose();

    // How long closing waits for a file held by another connection: short, so such a test ends at once.
    private static readonly TimeSpan s_busyTimeout = TimeSpan.FromMilliseconds(50);

    /// <summary>Far longer than the writer thread takes to save once the file takes writes.</summary>
    private static readonly TimeSpan s_deadline = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The type is asserted because the factory can also return the store in memory, which would
    /// pass many value checks without touching a file.
    /// </summary>
    private SqliteSettingsStore OpenOnDisk() => Assert.IsType<SqliteSettingsStore>(SettingsStoreFactory.Open(_dir.Path, _log, s_busyTimeout));

    [Fact]
    public void Values_survive_closing_and_reopening()
    {
        // Spliced into SQL text, this key would end the statement and drop the table; it has to
        // come back as an ordinary key.
        const string AwkwardKey = "x'); DROP TABLE settings; --";
        using (var store = OpenOnDisk())
        {
            store.SetInt("Coins", 250);
            store.SetInt("Min", int.MinValue);
            store.SetFloat("HiScore", 98765.4f);
            store.SetFloat("Tiny", float.Epsilon);
            // SQLite stores a bound NaN as NULL, which is why the table lets a float row hold
            // null; reading must turn it back into NaN.
            store.SetFloat("Broken", float.NaN);
            // A key holds one kind at a time. The int written next replaces this float, so reading
            // Coins as a float after reopening gives the default, -1.
            store.SetFloat("Coins", 1f);
            store.SetInt("Coins", 260);
            store.SetInt(AwkwardKey, 5);
            store.SetFloat("Ünïcødé 角色", -0.25f);
        }

        using var reopened = OpenOnDisk();

        Assert.Equal(260, reopened.GetInt("Coins"));
        Assert.Equal(-1f, reopened.GetFloat("Coins", -1f));
        Assert.Equal(int.MinValue, reopened.GetInt("Min"));
        Assert.Equal(98765.4f, reopened.GetFloat("HiScore"));
        Assert.Equal(float.Epsilon, reopened.GetFloat("Tiny"));
        Assert.True(float.IsNaN(reopened.GetFloat("Broken")));
        Assert.Equal(5, reopened.GetInt(AwkwardKey));
        Assert.Equal(-0.25f, reopened.GetFloat("Ünïcødé 角色"));
        // Nine writes, three of them to Coins, leave seven keys.
        Assert.Equal(7, reopened.Snapshot().Count);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_saved_game_written_by_the_first_release_still_opens()
    {
        // The table exactly as the first release wrote it, kept here as a fixture: a change to the game's own
        // definition would otherwise set every player's saved game aside as damaged.
        RunSql("""
            CREATE TABLE settings (
                key TEXT NOT NULL PRIMARY KEY,
                kind INTEGER NOT NULL CHECK (kind IN (1, 2)),
                value ANY CHECK (
                    (kind = 1 AND typeof(value) = 'integer' AND value BETWEEN -2147483648 AND 2147483647)
                    OR (kind = 2 AND typeof(value) IN ('real', 'null')))
            ) STRICT, WITHOUT ROWID;
            PRAGMA user_version = 1;
            PRAGMA journal_mode = WAL;
            INSERT INTO settings VALUES ('Coins', 1, 321), ('HiScore', 2, 55.5);
            """);

        using var store = OpenOnDisk();

        // An entry has room for an int and a float; the one its kind does not use is 0.
        Assert.Equal([new("Coins", SettingKind.Int, 321, 0), new("HiScore", SettingKind.Float, 0, 55.5f)], store.Snapshot());
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void The_file_is_a_write_ahead_logged_database_in_the_data_directory()
    {
        // Neither folder exists yet, so opening has to create both levels.
        var dataDir = Path.Combine(_dir.Path, "nested", "data");
        using (var store = Assert.IsType<SqliteSettingsStore>(SettingsStoreFactory.Open(dataDir, _log)))
        {
            store.SetInt("Coins", 1);
            Assert.Equal(Path.Combine(dataDir, SqliteSettingsStore.FileName), store.Path);
        }

        // The journal mode is recorded in the file itself, so a plain connection opened after the
        // store has closed still reports it.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(dataDir, SqliteSettingsStore.FileName)};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", command.ExecuteScalar());
    }

    [Fact]
    public void A_disposed_store_refuses_reads_and_writes()
    {
        var store = OpenOnDisk();
        store.Dispose();
        // The second call must do nothing rather than throw.
        store.Dispose();

        Assert.Throws<ObjectDisposedException>(() => store.SetInt("Coins", 1));
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("Coins"));
    }

    [Fact]
    public async Task A_write_while_another_program_holds_the_file_returns_at_once_is_kept_and_saved_once_it_lets_go()
    {
        // However long closing may wait for the file, a write never does: one that waited would sit out the hour.
        using var store = Assert.IsType<SqliteSettingsStore>(SettingsStoreFactory.Open(_dir.Path, _log, TimeSpan.FromHours(1)));
        store.SetInt("Coins", 1);
        using (new HeldSettingsFile(DbPath))
        {
            // The writes run on another thread under a deadline, so a write that waits for the
            // file fails the test after 30 seconds instead of sitting out the hour.
            await Task.Run(() =>
            {
                store.SetInt("Coins", 2);
                store.SetFloat("HiScore", 9.5f);
            }).WaitAsync(s_deadline);

            Assert.Equal(2, store.GetInt("Coins"));
            Assert.False(store.IsSaved("Coins"));
            Assert.False(store.WaitUntilSaved(TimeSpan.FromMilliseconds(200)));
            Assert.Contains("refused the write", store.SaveProblem);
            // Two values are waiting but there is one line: the trouble is logged when it begins,
            // not once per write.
            Assert.Contains("'Coins' could not be saved", Assert.Single(_log.Lines));
        }

        // Saved by the store's own writer, with no write to carry it.
        Assert.True(store.WaitUntilSaved(s_deadline));
        Assert.Null(store.SaveProblem);
        Assert.Contains("takes writes again", _log.Lines[^1]);
        Assert.Equal(2, _log.Lines.Count);
        // Opened while the first store is still open, so the values found here cannot have been
        // saved by its closing.
        using var peek = OpenOnDisk();
        Assert.Equal([new("Coins", SettingKind.Int, 2, 0), new("HiScore", SettingKind.Float, 0, 9.5f)], peek.Snapshot());
    }

    [Fact]
    public void A_batch_the_file_refuses_stores_none_of_its_values_until_it_is_saved_whole()
    {
        using var store = OpenOnDisk();
        store.SetMany([new("Coins", SettingKind.Int, 300, 0), new("Hero", SettingKind.Int, 0, 0)]);
        using (new HeldSettingsFile(DbPath))
        {

            store.SetMany([new("Coins", SettingKind.Int, 50, 0), new("Hero", SettingKind.Int, 1, 0)]);

            // Reads show the new batch at once, although the file has refused it.
            Assert.Equal(50, store.GetInt("Coins"));
            Assert.Contains("2 values written together could not be saved", Assert.Single(_log.Lines));
        }

        using (var peek = new SqliteConnection($"Data Source={DbPath};Mode=ReadOnly;Pooling=False"))
        {
            peek.Open();
            using var read = peek.CreateCommand();
            read.CommandText = "SELECT group_concat(key || '=' || value, ',') FROM (SELECT * FROM settings ORDER BY key)";
            // The file still has the earlier pair. A torn batch would show up as a mix, such as
            // Coins=50 beside Hero=0.
            Assert.Equal("Coins=300,Hero=0", read.ExecuteScalar());
        }

        // Neither value of the batch is set again, so finding 50 and 1 after reopening shows that
        // the store kept the refused batch and saved it later.
        store.SetInt("Runs", 3);
        store.Dispose();
        using var reopened = OpenOnDisk();
        Assert.Equal([50, 1, 3], new[] { reopened.GetInt("Coins"), reopened.GetInt("Hero"), reopened.GetInt("Runs") });
    }

    [Fact]
    public void A_value_that_could_not_be_saved_is_saved_at_close()
    {
        var store = OpenOnDisk();
        using (new HeldSettingsFile(DbPath))
        {
            store.SetFloat("HiScore", 12.5f);
        }

        // The other connection has let go by now, so closing can write, and the value must be in
        // the file when Dispose returns.
        store.Dispose();

        using var reopened = OpenOnDisk();
        Assert.Equal(12.5f, reopened.GetFloat("HiScore"));
    }

    /// <summary>
    /// Each name selects a case in Damage, which throws for a name it does not know, so a new name
    /// needs a case there too.
    /// </summary>
    public static TheoryData<string> DamagedFiles =>
    [
        "not a database", "foreign schema", "newer schema", "corrupt page", "bad value", "bad value, rollback journal",
        "bad value in the log", "null key", "no primary key", "view", "extra trigger",
    ];

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_as_found_logged_and_a_fresh_store_started(string damage)
    {
        Damage(damage);
        // Taken before the store opens, because opening may alter the files; it includes any log
        // and index files lying beside the database.
        var found = Directory.GetFiles(_dir.Path).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

        using var store = OpenOnDisk();

        Assert.Empty(store.Snapshot());
        Assert.Equal(0, store.GetInt("Coins"));
        var aside = DbPath + SettingsStoreFactory.DamagedSuffix + "1";
        foreach (var (name, bytes) in found)
        {
            // Keeps what follows the database name: the write-ahead log, ending in -wal, is
            // expected at the aside path plus -wal, and the main file at the aside path itself.
            var asideFile = aside + name[SqliteSettingsStore.FileName.Length..];
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(asideFile)), $"{asideFile} differs from {name} as it was found");
        }

        var line = Assert.Single(_log.Lines);
        Assert.Contains("damaged", line);
        Assert.Contains(aside, line);

        store.SetInt("Coins", 3);
        store.Dispose();
        using var reopened = OpenOnDisk();
        Assert.Equal(3, reopened.GetInt("Coins"));
    }

    [Fact]
    public void A_second_damaged_file_does_not_overwrite_the_first_one_set_aside()
    {
        File.WriteAllText(DbPath, "first broken file");
        ((IDisposable)SettingsStoreFactory.Open(_dir.Path, _log)).Dispose();
        File.WriteAllText(DbPath, "second broken file");

        using var store = OpenOnDisk();

        Assert.Equal("first broken file", File.ReadAllText(DbPath + SettingsStoreFactory.DamagedSuffix + "1"));
        Assert.Equal("second broken file", File.ReadAllText(DbPath + SettingsStoreFactory.DamagedSuffix + "2"));
        Assert.Equal(2, _log.Lines.Count);
    }

    [Fact]
    public void A_write_ahead_log_left_by_a_damaged_file_never_reaches_the_fresh_store()
    {
        // A log full of committed frames, as a crash leaves it, next to a main file that has since been broken.
        byte[] staleLog;
        using (var store = OpenOnDisk())
        {
            store.SetInt("Coins", 999);
            // The store stays open meanwhile, so this connection is not the last to close. The
            // last one would fold the log into the main file and delete it before it could be
            // copied.
            RunSql("PRAGMA wal_autocheckpoint = 0; INSERT INTO settings VALUES ('HiScore', 2, 5.0);");
            staleLog = File.ReadAllBytes(DbPath + "-wal");
        }

        Assert.NotEmpty(staleLog);
        // Two pages' worth of one repeated byte, so the main file no longer begins with SQLite's
        // header.
        File.WriteAllBytes(DbPath, Enumerable.Repeat((byte)0x5A, 8192).ToArray());
        File.WriteAllBytes(DbPath + "-wal", staleLog);

        using (var fresh = OpenOnDisk())
        {
            Assert.Empty(fresh.Snapshot());
            fresh.SetInt("Coins", 2);
        }

        using var reopened = OpenOnDisk();
        // Had the old log been replayed, HiScore from its frames would appear here beside Coins.
        Assert.Equal([new SettingEntry("Coins", SettingKind.Int, 2, 0)], reopened.Snapshot());
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void A_file_that_cannot_be_written_shows_its_values_keeps_changes_and_saves_them_once_it_can()
    {
        // Closing the only connection folds the log into the main file and removes it, which frees
        // the -wal name for the folder made below.
        using (var first = OpenOnDisk())
        {
            first.SetInt("Coins", 999);
            first.SetFloat("HiScore", 42f);
        }

        // The write-ahead log cannot be made while a folder stands in its place, as on a full disk or in a
        // read-only folder: the file reads but takes no writes.
        Directory.CreateDirectory(DbPath + "-wal");
        var store = OpenOnDisk();

        Assert.False(store.IsWritable);
        Assert.Equal(999, store.GetInt("Coins"));
        Assert.Equal(42f, store.GetFloat("HiScore"));
        Assert.Contains("can be read but not written", Assert.Single(_log.Lines));

        store.SetInt("Coins", 1000);
        store.SetInt("Runs", 1);

        Assert.Equal(1000, store.GetInt("Coins"));
        Assert.False(store.IsSaved("Coins"));
        Assert.Contains(DbPath, store.SaveProblem);
        // Still the line from opening: changes that cannot be saved add no lines of their own.
        Assert.Single(_log.Lines);

        Directory.Delete(DbPath + "-wal");
        // Only Runs is written after the obstacle has gone, yet Coins, changed to 1000 while it
        // stood, must be saved as well.
        store.SetInt("Runs", 2);

        Assert.True(SpinWait.SpinUntil(() => store.IsSaved("Coins") && store.IsSaved("Runs"), s_deadline));
        Assert.True(store.IsWritable);
        Assert.Null(store.SaveProblem);
        store.Dispose();
        using var reopened = OpenOnDisk();
        Assert.Equal([1000, 2], new[] { reopened.GetInt("Coins"), reopened.GetInt("Runs") });
        Assert.Equal(42f, reopened.GetFloat("HiScore"));
    }

    [Fact]
    public void A_data_directory_that_cannot_be_created_gives_a_working_store_in_memory()
    {
        // A plain file stands where a parent folder is needed, so creating the data directory
        // fails whatever the user's permissions.
        var blocker = _dir.File("a-file");
        File.WriteAllText(blocker, "");
        var dataDir = Path.Combine(blocker, "data");

        var store = SettingsStoreFactory.Open(dataDir, _log);

        Assert.IsType<InMemorySettingsStore>(store);
        store.SetInt("Coins", 4);
        Assert.Equal(4, store.GetInt("Coins"));
        // The value can be read back but is never reported as saved, since nothing outlasts this
        // store.
        Assert.False(store.IsSaved("Coins"));
        Assert.Contains(dataDir, store.SaveProblem);
        var line = Assert.Single(_log.Lines);
        Assert.Contains(dataDir, line);
        Assert.Contains("memory", line);
    }

    [Fact]
    public void A_read_only_data_directory_shows_the_saved_game_and_an_empty_one_gives_a_store_in_memory()
    {
        if (OperatingSystem.IsWindows() || Environment.IsPrivilegedProcess)
        {
            // Permission bits do not bind an administrator; the directory that cannot be created covers that path.
            return;
        }

        var empty = Path.Combine(_dir.Path, "empty");
        var saved = Path.Combine(_dir.Path, "saved");
        using (var store = Assert.IsType<SqliteSettingsStore>(SettingsStoreFactory.Open(saved, new MemoryLog())))
        {
            store.SetInt("Coins", 999);
        }

        // Both folders must exist before the bits are taken away, since nothing can be created
        // under the parent afterwards.
        Directory.CreateDirectory(empty);
        // Execute stays set so that paths inside can still be reached; creating, renaming and
        // deleting entries is what gets refused.
        File.SetUnixFileMode(_dir.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        File.SetUnixFileMode(empty, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        File.SetUnixFileMode(saved, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var store = SettingsStoreFactory.Open(empty, _log);

            Assert.IsType<InMemorySettingsStore>(store);
            store.SetFloat("HiScore", 2f);
            Assert.Equal(2f, store.GetFloat("HiScore"));
            // Checked before the saved game is opened with the same log, as that may add a line.
            Assert.Contains("memory", Assert.Single(_log.Lines));

            using var readOnly = Assert.IsType<SqliteSettingsStore>(SettingsStoreFactory.Open(saved, _log));
            Assert.Equal(999, readOnly.GetInt("Coins"));
            Assert.False(readOnly.IsWritable);
        }
        finally
        {
            // Write permission is given back even when an assertion fails, because the temporary
            // directory could not be deleted without it.
            foreach (var dir in new[] { _dir.Path, empty, saved })
            {
                File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
    }

    /// <summary>
    /// Leaves a file in the named state for the factory to judge. Cases that begin with
    /// WriteValidStore spoil one thing in a sound file; those that build their own table set
    /// user_version to 1 where the version should not be what gives them away.
    /// </summary>
    private void Damage(string damage)
    {
        switch (damage)
        {
            case "not a database":
                // The padding makes it longer than SQLite's 100-byte header, so it is judged by
                // its content and not by being short.
                File.WriteAllText(DbPath, "these are not the settings you are looking for, padded to a page".PadRight(600, '.'));
                break;
            case "foreign schema":
                RunSql("CREATE TABLE scores (name TEXT, score REAL); INSERT INTO scores VALUES ('a', 1);");
                break;
            case "newer schema":
                WriteValidStore();
                // Tables and values stay sound; only the version goes past the 1 that a saved game
                // carries.
                RunSql("PRAGMA user_version = 2;");
                break;
            case "corrupt page":
                WriteValidStore();
                using (var file = new FileStream(DbPath, FileMode.Open, FileAccess.Write))
                {
                    // Page 2 holds the settings table; scribbling over its header makes it unreadable.
                    file.Position = 4096;
                    // Pages count from 1 and are 4096 bytes here, so page 2 begins at offset 4096.
                    // Page 1, with the schema, stays intact, so the damage shows only when the
                    // table is read.
                    file.Write(Enumerable.Repeat((byte)0xEE, 64).ToArray());
                }

                break;
            case "bad value":
                WriteValidStore();
                // The CHECK would refuse text in an int row, so it is switched off for this
                // connection. The column's type is ANY, so STRICT does not object either.
                RunSql("PRAGMA ignore_check_constraints = ON; UPDATE settings SET value = 'lots' WHERE key = 'Coins';");
                break;
            case "bad value, rollback journal":
                // A file in the older journal mode: switching it to a write-ahead log would rewrite its header.
                RunSql(SettingsSchema.CreateSql + "PRAGMA ignore_check_constraints = ON; INSERT INTO settings VALUES ('Coins', 1, 'lots');");
                break;
            case "bad value in the log":
                WriteValidStore();
                // The main file still says 100 for Coins; the bad value is seen only by a reader
                // that takes the log into account.
                LeaveInLog("PRAGMA ignore_check_constraints = ON; UPDATE settings SET value = 'lots' WHERE key = 'Coins';");
                break;
            case "null key":
                RunSql("CREATE TABLE settings (key TEXT, kind INTEGER, value ANY); INSERT INTO settings VALUES (NULL, NULL, 1); PRAGMA user_version = 1;");
                break;
            case "no primary key":
                // Without a primary key the table could hold two rows for Coins.
                RunSql("CREATE TABLE settings (key TEXT NOT NULL, kind INTEGER NOT NULL, value ANY); INSERT INTO settings VALUES ('Coins', 1, 5); PRAGMA user_version = 1;");
                break;
            case "view":
                // The view offers the three expected column names but, unlike a table, cannot be
                // written to.
                RunSql("CREATE TABLE t (a, b, c); CREATE VIEW settings AS SELECT a AS key, b AS kind, c AS value FROM t; PRAGMA user_version = 1;");
                break;
            case "extra trigger":
                WriteValidStore();
                // The rows are sound and readable, but an update of any of them would be aborted.
                RunSql("CREATE TRIGGER refuse BEFORE UPDATE ON settings BEGIN SELECT RAISE(ABORT, 'no'); END;");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }

    private void WriteValidStore()
    {
        // Closed on return, so the rows are in the main file before a case edits it. The separate
        // log keeps this preparation out of the one the tests count.
        using var store = Assert.IsType<SqliteSettingsStore>(SettingsStoreFactory.Open(_dir.Path, new MemoryLog()));
        for (var i = 0; i < 40; i++)
        {
            store.SetInt("key" + i, i);
        }

        // The bad value cases update this row; without it their WHERE would match nothing and the
        // file would stay sound.
        store.SetInt("Coins", 100);
    }

    /// <summary>Runs the statements and leaves them in the write-ahead log, as a process killed before a checkpoint does.</summary>
    private void LeaveInLog(string sql)
    {
        byte[] main, log, index;
        using (var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA wal_autocheckpoint = 0; " + sql;
            command.ExecuteNonQuery();
            // Copied while the connection is open, because closing the last connection folds the
            // log into the main file and deletes the log and its index.
            main = File.ReadAllBytes(DbPath);
            log = File.ReadAllBytes(DbPath + "-wal");
            index = File.ReadAllBytes(DbPath + "-shm");
        }

        // Closing has just changed the main file, so all three copies go back together. Restoring
        // the log alone would leave the new value in the main file as well.
        File.WriteAllBytes(DbPath, main);
        File.WriteAllBytes(DbPath + "-wal", log);
        File.WriteAllBytes(DbPath + "-shm", index);
    }

    /// <summary>
    /// Creates the database if it does not exist yet and runs every statement in the text. Pooling
    /// is off so that the file is released on return; a pooled connection would keep it open while
    /// tests move or overwrite it.
    /// </summary>
    private void RunSql(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
