using System.Globalization;
using TavroRunner.Game.Replays;
using TavroRunner.Simulation.Report;
using TavroRunner.Simulation.Runs;

namespace TavroRunner.Simulation.Planning;

/// <summary>
/// Any run of a report played again from its row and the plan beside it, checked to come to the same result,
/// and written as a replay file the window can show: a designer picks a row of runs.csv and watches that run.
/// </summary>
public static class RunRebuild
{
    /// <summary>Where, beside the report, the replays of rebuilt runs are written.</summary>
    public const string ReplayFolder = "replays";

    /// <summary>
    /// Plays run <paramref name="run"/> of the report at <paramref name="report"/> (its directory, or its runs.csv)
    /// again and writes its replay; returns the replay file's path. A row that cannot be rebuilt as it was
    /// played is a <see cref="FormatException"/> saying why.
    /// </summary>
    public static string WriteReplay(string report, int run)
    {
        ArgumentNullException.ThrowIfNull(report);
        var directory = Directory.Exists(report) ? report : Path.GetDirectoryName(Path.GetFullPath(report)) ?? ".";
        var saved = SavedSimulation.Read(directory);
        var row = saved.Results.FirstOrDefault(r => r.Index == run)
            ?? throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"{Path.Combine(directory, ResultsCsv.FileName)} has no run {run}{(saved.Results.Count == 0 ? "" : $" (its runs are {saved.Results.Min(r => r.Index)} to {saved.Results.Max(r => r.Index)})")}."));
        if (row.Outcome == RunOutcome.Failed)
        {
            throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"Run {run} was never played, so there is nothing to show: {row.Failure}"));
        }

        if (saved.Plan.RulesVersion != RulesVersion.Current)
        {
            throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"The runs of {directory} were played under rules {saved.Plan.RulesVersion}, and this game plays rules {RulesVersion.Current}: the same presses would make another run. Play the plan again with this game."));
        }

        var request = new SimulationPlan(saved.Plan.Settings).Runs.ElementAtOrDefault(run);
        if (request is null || (request.Character, request.Skill.Name, request.Seed) != (row.Character, row.Skill, row.Seed))
        {
            throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"Run {run} of {ResultsCsv.FileName} is not run {run} of the plan.json beside it."));
        }

        var played = SimulatedRun.Play(request);
        if ((played.Outcome, played.Score, played.Frames, played.Coins) != (row.Outcome, row.Score, row.Frames, row.Coins))
        {
            throw new FormatException(string.Create(CultureInfo.InvariantCulture,
                $"Run {run} plays another way in this build (score {played.Score:0.##} over {played.Seconds:0.###} s, where the row has {row.Score:0.##} over {row.Seconds:0.###} s): its runs were played by another build of rules {RulesVersion.Current}."));
        }

        var replay = played.Replay ?? throw new InvalidOperationException("The run kept no replay.");
        var folder = Path.Combine(directory, ReplayFolder);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"run-{run}{ReplayFormat.FileExtension}"));
        ReplayFile.Write(path, Replay.FromBytes(Convert.FromBase64String(replay)));
        return path;
    }
}
