using TavroRunner.Engine.Platform;
using TavroRunner.Simulation.Report;
using TavroRunner.Simulation.Runs;

namespace TavroRunner.Simulation.Planning;

/// <summary>A report's directory read back: its plan and every run in it, from plan.json, runs.csv and deaths.csv alone.</summary>
public sealed record SavedSimulation(string Directory, PlanFile Plan, IReadOnlyList<RunResult> Results)
{
    /// <summary>Far more rows than any simulation writes, far less than a device that never ends.</summary>
    private const int MaxTableBytes = 512 * 1024 * 1024;

    /// <summary>Reads a report's directory; one that is not a simulation's is a <see cref="FormatException"/> saying why.</summary>
    public static SavedSimulation Read(string directory)
    {
        ArgumentNullException.ThrowIfNull(directory);
        if (!System.IO.Directory.Exists(directory))
        {
            throw new FormatException($"{directory}: there is no such directory.");
        }

        var plan = PlanFile.Read(directory);
        var runs = ReadTable(Path.Combine(directory, ResultsCsv.FileName));
        var deaths = ReadTable(Path.Combine(directory, ResultsCsv.DeathsFileName));
        return new SavedSimulation(directory, plan, ResultsCsv.Read(runs, deaths, directory));
    }

    private static string ReadTable(string path)
    {
        var file = RegularFile.Read(path, MaxTableBytes);
        return file.Status switch
        {
            FileReadStatus.Missing => throw new FormatException($"{path}: there is no such file."),
            FileReadStatus.Refused => throw new FormatException($"{path}: the file {file.Problem}."),
            _ => file.Text,
        };
    }
}
