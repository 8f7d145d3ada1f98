/*
 * Each check takes the kind of store as theory data, and Create turns that name into an empty
 * store. The database kind lives in a temporary directory and is noted in _opened, so Dispose can
 * close it. xUnit makes a new instance for each case, so cases share neither directory nor values.
 */
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;

namespace TavroRunner.Tests.Engine.Settings;

/// <summary>What every store promises, run against the one in memory and the one on disk alike.</summary>
public sealed class SettingsStoreContractTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly List<IDisposable> _opened = [];

    public static TheoryData<string> Stores => ["memory", "sqlite"];

    private ISettingsStore Create(string kind)
    {
        if (kind == "memory")
        {
            return new InMemorySettingsStore();
        }

        // The factory can return a store in memory when the directory is unusable; the cast then
        // fails, so a database case cannot pass against the wrong store.
        var store = (SqliteSettingsStore)SettingsStoreFactory.Open(_dir.Path, new MemoryLog());
        _opened.Add(store);
        return store;
    }

    public void Dispose()
    {
        // Stores are closed before the directory goes, since an open database file can block its
        // deletion.
        foreach (var d in _opened)
        {
            d.Dispose();
        }

        _dir.Dispose();
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Missing_keys_read_as_the_given_default(string kind)
    {
        var store = Create(kind);

        Assert.Equal(0, store.GetInt("Coins"));
        Assert.Equal(7, store.GetInt("Coins", 7));
        Assert.Equal(0f, store.GetFloat("HiScore"));
        Assert.Equal(2.5f, store.GetFloat("HiScore", 2.5f));
        Assert.False(store.HasKey("Coins"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Ints_and_floats_are_kept_apart(string kind)
    {
        var store = Create(kind);
        store.SetInt("Coins", 200);
        store.SetFloat("HiScore", 1234.5f);

        Assert.Equal(200, store.GetInt("Coins"));
        // Reading a value as the other type gives the caller's default, with no conversion: 200
        // does not come back as 200f.
        Assert.Equal(-1f, store.GetFloat("Coins", -1f));
        Assert.Equal(1234.5f, store.GetFloat("HiScore"));
        Assert.Equal(-1, store.GetInt("HiScore", -1));
        Assert.True(store.HasKey("Coins"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Writing_one_type_replaces_a_value_of_the_other(string kind)
    {
        var store = Create(kind);
        store.SetFloat("Rex", 3f);
        store.SetInt("Rex", 1);

        Assert.Equal(1, store.GetInt("Rex"));
        Assert.Equal(-1f, store.GetFloat("Rex", -1f));

        store.SetFloat("Rex", 2f);

        Assert.Equal(2f, store.GetFloat("Rex"));
        Assert.Equal(-1, store.GetInt("Rex", -1));
        // One entry is left for the key, and its int field is back at 0, so nothing of the
        // replaced value remains.
        Assert.Equal([new SettingEntry("Rex", SettingKind.Float, 0, 2f)], store.Snapshot());
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Snapshot_lists_every_value_ordered_by_key(string kind)
    {
        var store = Create(kind);
        store.SetInt("b", 2);
        store.SetFloat("B", 1.5f);
        store.SetInt("a", 1);

        // The order is by character code, not by alphabet: "B" is 66 and "a" is 97, so the capital
        // comes first.
        Assert.Equal(
            [
                new SettingEntry("B", SettingKind.Float, 0, 1.5f),
                new SettingEntry("a", SettingKind.Int, 1, 0),
                new SettingEntry("b", SettingKind.Int, 2, 0),
            ],
            store.Snapshot());
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_null_key_is_refused(string kind)
    {
        var store = Create(kind);

        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.SetFloat(null!, 1));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Writes_and_reads_from_many_threads_at_once_lose_nothing(string kind)
    {
        const int Threads = 6;
        const int WritesEach = 300;
        var store = Create(kind);

        // The consent stand-in reads the store from the ad network's thread while the game writes it.
        Parallel.For(0, Threads, t =>
        {
            for (var i = 0; i < WritesEach; i++)
            {
                store.SetInt($"t{t}-{i}", i);
                // Reads a neighbour's key, which may not be written yet; the result is dropped
                // because only the overlap of reads and writes matters.
                _ = store.Snapshot().Count + store.GetInt($"t{(t + 1) % Threads}-{i}");
            }
        });

        // Each thread writes its own keys, so 6 × 300 = 1800 entries must remain and any lower
        // count means a lost write.
        Assert.Equal(Threads * WritesEach, store.Snapshot().Count);
        Assert.All(Enumerable.Range(0, Threads), t => Assert.Equal(WritesEach - 1, store.GetInt($"t{t}-{WritesEach - 1}")));
        // Holds for the plain store in memory as well, which counts its values as saved.
        Assert.True(store.IsSaved("t0-0"));
        Assert.Null(store.SaveProblem);
    }
}
