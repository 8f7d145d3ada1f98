/*
 * Times single writes and reads on a real SQLite store in a temporary folder. Setup opens it and
 * fills in 106 keys, the benchmarks share it, the writing ones also a counter, and Cleanup closes
 * and deletes it.
 */
using BenchmarkDotNet.Attributes;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;

namespace TavroRunner.Benchmarks.Engine;

/// <summary>One committed write to the settings store on disk (WAL, synchronous=NORMAL). Target: under 200 µs.</summary>
[MemoryDiagnoser]
public class SettingsStoreBenchmarks
{
    private string _directory = null!;
    private SqliteSettingsStore _store = null!;
    private int _value;

    [GlobalSetup]
    public void Setup()
    {
        _directory = Path.Combine(Path.GetTempPath(), "tavro-bench-" + Guid.NewGuid().ToString("N"));
        // The cast throws if the factory hands back another kind of store, so nothing else gets
        // measured.
        _store = (SqliteSettingsStore)SettingsStoreFactory.Open(_directory, new MemoryLog());
        for (var i = 0; i < 106; i++)
        {
            _store.SetInt("character" + i, 1);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Closed before the folder goes, since an open database file can block the delete.
        _store.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    [Benchmark]
    public void SetInt() => _store.SetInt("Coins", _value++);

    [Benchmark]
    public void SetFloat() => _store.SetFloat("HiScore", _value++ + 0.5f);

    [Benchmark]
    public int GetInt() => _store.GetInt("Coins");
}
