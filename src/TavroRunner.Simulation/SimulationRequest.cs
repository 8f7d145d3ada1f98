using TavroRunner.Simulation.Planning;
using TavroRunner.Simulation.Report;
using TavroRunner.Simulation.Workers;

namespace TavroRunner.Simulation;

/// <summary>A simulation as the command line asks for it.</summary>
public sealed record SimulationRequest
{
    public const string DefaultOutputDirectory = "simulation-report";

    public SimulationSettings Settings { get; init; } = new();

    public string OutputDirectory { get; init; } = DefaultOutputDirectory;

    /// <summary>Exit with <see cref="SimulationRunner.FindingsExitCode"/> when an obstacle kind is found unfair.</summary>
    public bool Check { get; init; }

    /// <summary>How many times a character's other kinds' death rate one kind's may reach before it is unfair.</summary>
    public double CheckRatio { get; init; } = FairnessCheck.DefaultRatio;

    public required WorkerCommand Worker { get; init; }
}
