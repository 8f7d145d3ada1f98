using TavroRunner.Simulation.Planning;
using TavroRunner.Simulation.Report;
using TavroRunner.Simulation.Workers;

namespace TavroRunner.Simulation;

/// <summary>A simulation as the command line asks for it: what to play, and how and where to play it.</summary>
public sealed record SimulationRequest
{
    public const string DefaultOutputDirectory = "simulation-report";

    public SimulationSettings Settings { get; init; } = new();

    public string OutputDirectory { get; init; } = DefaultOutputDirectory;

    /// <summary>Exit with <see cref="SimulationRunner.FindingsExitCode"/> when an obstacle shape is found unfair.</summary>
    public bool Check { get; init; }

    /// <summary>How many times its expected deaths a shape's deaths may reach before it is unfair.</summary>
    public double CheckRatio { get; init; } = FairnessCheck.DefaultRatio;

    /// <summary>Worker processes, each playing one run at a time.</summary>
    public int Workers { get; init; } = Environment.ProcessorCount;

    /// <summary>Wall time a worker may spend on one run before it is taken as hung; null for one that fits the time limit.</summary>
    public TimeSpan? RunDeadline { get; init; }

    /// <summary>The share of the plan to play; null for all of it.</summary>
    public PlanShard? Shard { get; init; }

    public required WorkerCommand Worker { get; init; }

    /// <summary>
    /// A minute, plus a tenth of a second per game second allowed: a run plays hundreds of game seconds per
    /// wall second even on a loaded machine, so only a worker that has stopped or hung takes this long.
    /// </summary>
    public TimeSpan Deadline => RunDeadline ?? TimeSpan.FromSeconds(60 + Settings.MaxSeconds / 10);
}
