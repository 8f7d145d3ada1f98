using Microsoft.Data.Sqlite;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;

namespace TavroRunner.Tests.Engine.Settings;

public sealed class SqliteSettingsStoreTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly MemoryLog _log = new();

    private string DbPath => _dir.File(SqliteSettingsStore.FileName);

    public void Dispose() => _dir.Dispose();

    private SqliteSettingsStore OpenOnDisk() => Assert.IsType<SqliteSettingsStore>(SettingsStoreFactory.Open(_dir.Path, _log));

    [Fact]
    public void Values_survive_closing_and_reopening()
    {
        const string AwkwardKey = "x'); DROP TABLE settings; --";
        using (var store = OpenOnDisk())
        {
            store.SetInt("Coins", 250);
            store.SetInt("Min", int.MinValue);
            store.SetFloat("HiScore", 98765.4f);
            store.SetFloat("Tiny", float.Epsilon);
            store.SetFloat("Broken", float.NaN);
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
        Assert.Equal(7, reopened.Snapshot().Count);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void The_file_is_a_write_ahead_logged_database_in_the_data_directory()
    {
        var dataDir = Path.Combine(_dir.Path, "nested", "data");
        using (var store = Assert.IsType<SqliteSettingsStore>(SettingsStoreFactory.Open(dataDir, _log)))
        {
            store.SetInt("Coins", 1);
            Assert.Equal(Path.Combine(dataDir, SqliteSettingsStore.FileName), store.Path);
        }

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
        store.Dispose();

        Assert.Throws<ObjectDisposedException>(() => store.SetInt("Coins", 1));
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("Coins"));
    }

    [Fact]
    public void A_write_the_file_refuses_is_logged_kept_and_saved_with_the_next_write_that_succeeds()
    {
        using var store = OpenOnDisk();
        store.SetInt("Coins", 1);
        using (var other = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            other.Open();
            using var hold = other.CreateCommand();
            hold.CommandText = "BEGIN EXCLUSIVE";
            hold.ExecuteNonQuery();

            store.SetInt("Coins", 2);

            Assert.Equal(2, store.GetInt("Coins"));
            Assert.Contains("'Coins' could not be saved", Assert.Single(_log.Lines));
        }

        store.SetInt("Runs", 3);
        store.Dispose();
        using var reopened = OpenOnDisk();
        Assert.Equal(2, reopened.GetInt("Coins"));
        Assert.Equal(3, reopened.GetInt("Runs"));
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void A_batch_the_file_refuses_stores_none_of_its_values_until_it_is_saved_whole()
    {
        using var store = OpenOnDisk();
        store.SetMany([new("Coins", SettingKind.Int, 300, 0), new("Hero", SettingKind.Int, 0, 0)]);
        using (var other = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            other.Open();
            using var hold = other.CreateCommand();
            hold.CommandText = "BEGIN EXCLUSIVE";
            hold.ExecuteNonQuery();

            store.SetMany([new("Coins", SettingKind.Int, 50, 0), new("Hero", SettingKind.Int, 1, 0)]);

            Assert.Equal(50, store.GetInt("Coins"));
            Assert.Contains("could not be saved together", Assert.Single(_log.Lines));
        }

        using (var peek = new SqliteConnection($"Data Source={DbPath};Mode=ReadOnly;Pooling=False"))
        {
            peek.Open();
            using var read = peek.CreateCommand();
            read.CommandText = "SELECT group_concat(key || '=' || value, ',') FROM (SELECT * FROM settings ORDER BY key)";
            Assert.Equal("Coins=300,Hero=0", read.ExecuteScalar());
        }

        store.SetInt("Runs", 3);
        store.Dispose();
        using var reopened = OpenOnDisk();
        Assert.Equal([50, 1, 3], new[] { reopened.GetInt("Coins"), reopened.GetInt("Hero"), reopened.GetInt("Runs") });
    }

    [Fact]
    public void A_value_that_could_not_be_saved_is_saved_at_close()
    {
        var store = OpenOnDisk();
        using (var other = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            other.Open();
            using var hold = other.CreateCommand();
            hold.CommandText = "BEGIN EXCLUSIVE";
            hold.ExecuteNonQuery();
            store.SetFloat("HiScore", 12.5f);
        }

        store.Dispose();

        using var reopened = OpenOnDisk();
        Assert.Equal(12.5f, reopened.GetFloat("HiScore"));
    }

    public static TheoryData<string> DamagedFiles => ["not a database", "foreign schema", "newer schema", "corrupt page", "bad value"];

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_logged_and_a_fresh_store_started(string damage)
    {
        Damage(damage);
        var original = File.ReadAllBytes(DbPath);

        using var store = OpenOnDisk();

        Assert.Empty(store.Snapshot());
        Assert.Equal(0, store.GetInt("Coins"));
        var aside = DbPath + SettingsStoreFactory.DamagedSuffix + "1";
        Assert.Equal(original, File.ReadAllBytes(aside));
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
            RunSql("PRAGMA wal_autocheckpoint = 0; INSERT INTO settings VALUES ('HiScore', 2, 5.0);");
            staleLog = File.ReadAllBytes(DbPath + "-wal");
        }

        Assert.NotEmpty(staleLog);
        File.WriteAllBytes(DbPath, Enumerable.Repeat((byte)0x5A, 8192).ToArray());
        File.WriteAllBytes(DbPath + "-wal", staleLog);

        using (var fresh = OpenOnDisk())
        {
            Assert.Empty(fresh.Snapshot());
            fresh.SetInt("Coins", 2);
        }

        using var reopened = OpenOnDisk();
        Assert.Equal([new SettingEntry("Coins", SettingKind.Int, 2, 0)], reopened.Snapshot());
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void A_data_directory_that_cannot_be_created_gives_a_working_store_in_memory()
    {
        var blocker = _dir.File("a-file");
        File.WriteAllText(blocker, "");
        var dataDir = Path.Combine(blocker, "data");

        var store = SettingsStoreFactory.Open(dataDir, _log);

        Assert.IsType<InMemorySettingsStore>(store);
        store.SetInt("Coins", 4);
        Assert.Equal(4, store.GetInt("Coins"));
        var line = Assert.Single(_log.Lines);
        Assert.Contains(dataDir, line);
        Assert.Contains("memory", line);
    }

    [Fact]
    public void A_read_only_data_directory_gives_a_working_store_in_memory()
    {
        if (OperatingSystem.IsWindows() || Environment.IsPrivilegedProcess)
        {
            // Permission bits do not bind an administrator; the directory that cannot be created covers that path.
            return;
        }

        File.SetUnixFileMode(_dir.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var store = SettingsStoreFactory.Open(_dir.Path, _log);

            Assert.IsType<InMemorySettingsStore>(store);
            store.SetFloat("HiScore", 2f);
            Assert.Equal(2f, store.GetFloat("HiScore"));
            Assert.Contains("memory", Assert.Single(_log.Lines));
        }
        finally
        {
            File.SetUnixFileMode(_dir.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private void Damage(string damage)
    {
        switch (damage)
        {
            case "not a database":
                File.WriteAllText(DbPath, "these are not the settings you are looking for, padded to a page".PadRight(600, '.'));
                break;
            case "foreign schema":
                RunSql("CREATE TABLE scores (name TEXT, score REAL); INSERT INTO scores VALUES ('a', 1);");
                break;
            case "newer schema":
                WriteValidStore();
                RunSql("PRAGMA user_version = 2;");
                break;
            case "corrupt page":
                WriteValidStore();
                using (var file = new FileStream(DbPath, FileMode.Open, FileAccess.Write))
                {
                    // Page 2 holds the settings table; scribbling over its header makes it unreadable.
                    file.Position = 4096;
                    file.Write(Enumerable.Repeat((byte)0xEE, 64).ToArray());
                }

                break;
            case "bad value":
                WriteValidStore();
                RunSql("PRAGMA ignore_check_constraints = ON; UPDATE settings SET value = 'lots' WHERE key = 'Coins';");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }

    private void WriteValidStore()
    {
        using var store = Assert.IsType<SqliteSettingsStore>(SettingsStoreFactory.Open(_dir.Path, new MemoryLog()));
        for (var i = 0; i < 40; i++)
        {
            store.SetInt("key" + i, i);
        }

        store.SetInt("Coins", 100);
    }

    private void RunSql(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
