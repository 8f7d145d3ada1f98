using BenchmarkDotNet.Attributes;
using TavroRunner.Engine.Platform;
using TavroRunner.Game.Sdks.Analytics;
using TavroRunner.Game.Sdks.GameServices;

namespace TavroRunner.Benchmarks.Game;

/// <summary>
/// What a game over and an analytics event write on the main thread when a score server is named: the finished
/// run kept for the local board and queued for the server in one transaction that survives a power cut, against
/// the two writes it took before (the local board, then the outbox on a connection of its own); and one event queued.
/// </summary>
[MemoryDiagnoser]
public class OnlineWriteBenchmarks
{
    private static readonly OnlineRun s_run = new(60, 3, "Ana");
    private static readonly GameEvent s_event = new(GameEvent.RunFinished, 3, 1520, 100.4, 0);

    private string _directory = null!;
    private LocalScoreStore _scores = null!;
    private AnalyticsOutbox _events = null!;
    private long _score;

    [GlobalSetup]
    public void Setup()
    {
        _directory = Path.Combine(Path.GetTempPath(), "tavro-bench-" + Guid.NewGuid().ToString("N"));
        var log = new MemoryLog();
        _scores = LocalScoreStore.Open(_directory, log);
        _events = AnalyticsOutbox.Open(_directory, log);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _scores.Dispose();
        _events.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void GameOverInTwoWrites()
    {
        _scores.AddScore("board", "Ana", _score, DateTimeOffset.UnixEpoch);
        _scores.Outbox.Add("board", _score++, s_run);
    }

    [Benchmark]
    public void GameOverInOneTransaction() => _scores.AddScore("board", "Ana", _score++, DateTimeOffset.UnixEpoch, s_run);

    [Benchmark]
    public void AnalyticsEventQueued() => _events.Add(s_event, DateTimeOffset.UnixEpoch);
}
