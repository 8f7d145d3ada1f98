using BenchmarkDotNet.Attributes;
using TavroRunner.Simulation.Players;
using TavroRunner.Simulation.Runs;

namespace TavroRunner.Benchmarks.Simulation;

/// <summary>
/// One simulated run as a worker plays it: scene load, a player that survives to the limit, shutdown. The goal
/// is at least 10,000 game seconds per wall second per worker, so a run of <see cref="GameSeconds"/> should take
/// at most <see cref="GameSeconds"/> / 10,000 s (12 ms for 120 s). The one-second case is what every run costs
/// whatever its length: the boot, the scene and the shutdown.
/// </summary>
[MemoryDiagnoser]
public class SimulatedRunBenchmark
{
    [Params(1.0, 120.0)]
    public double GameSeconds { get; set; }

    private int _seed;

    [GlobalSetup]
    public void Setup() => SimulatedRun.Play(Request(0)); // Generates the character's art once, as a worker's first run does.

    [Benchmark]
    public RunResult PerfectRun() => SimulatedRun.Play(Request(++_seed));

    private RunRequest Request(int seed) => new(0, Character: 7, SkillLevel.Perfect, seed, ReviveChance: 0, MaxSeconds: GameSeconds);
}
