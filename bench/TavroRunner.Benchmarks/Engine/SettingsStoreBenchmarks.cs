using BenchmarkDotNet.Attributes;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;

namespace TavroRunner.Benchmarks.Engine;

/// <summary>
/// One write to the settings store on disk, committed (WAL, synchronous=NORMAL) before the call returns, as every
/// write is while nothing holds the file. Targets: under 20 µs and under 500 B a write.
/// </summary>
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
        // A write left to the writer thread would be measured without its commit.
        if (!_store.IsSaved("Coins") || !_store.IsSaved("HiScore"))
        {
            throw new InvalidOperationException($"A measured write was not committed when it returned: {_store.SaveProblem}");
        }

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
