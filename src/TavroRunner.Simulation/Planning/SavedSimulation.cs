using TavroRunner.Simulation.Report;
using TavroRunner.Simulation.Runs;

namespace TavroRunner.Simulation.Planning;

/// <summary>A report's directory read back: its plan and every run in it, from plan.json, runs.csv and deaths.csv alone.</summary>
public sealed record SavedSimulation(string Directory, PlanFile Plan, IReadOnlyList<RunResult> Results)
{
    /// <summary>Reads a report's directory; one that is not a simulation's is a <see cref="FormatException"/> saying why.</summary>
    public static SavedSimulation Read(string directory)
    {
        ArgumentNullException.ThrowIfNull(directory);
        if (!System.IO.Directory.Exists(directory))
        {
            throw new FormatException($"{directory}: there is no such directory.");
        }

        var plan = PlanFile.Read(directory);
        string runs, deaths;
        try
        {
            runs = File.ReadAllText(Path.Combine(directory, ResultsCsv.FileName));
            deaths = File.ReadAllText(Path.Combine(directory, ResultsCsv.DeathsFileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"{directory}: {e.Message}", e);
        }

        return new SavedSimulation(directory, plan, ResultsCsv.Read(runs, deaths, directory));
    }
}
