using BenchmarkDotNet.Attributes;
using TavroRunner.Engine.Hosting;
using TavroRunner.Game.Automation;

namespace TavroRunner.Benchmarks.Game;

/// <summary>One frame of a "Gameplay" run driven by the autopilot, spawns included.</summary>
[MemoryDiagnoser]
public class GameplayFrameBenchmark
{
    private HeadlessHost _host = null!;
    private readonly Autopilot _autopilot = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = GameplayRun.Start();
        GameplayRun.Advance(_host, _autopilot, 600);
    }

    [Benchmark]
    public void Frame()
    {
        _autopilot.Drive(_host);
        _host.Step();
    }
}
