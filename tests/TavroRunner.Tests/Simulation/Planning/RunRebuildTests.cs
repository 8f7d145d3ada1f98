/*
 * Simulates a small report on disk, then turns one of its rows back into a replay file. The first
 * test goes through the replay command line and compares the replay with the saved row; the second
 * calls RunRebuild directly and expects a FormatException that gives the reason. Both need the
 * simulation to finish first, since the rebuild reads the report folder.
 */
using System.Text.Json.Nodes;
using TavroRunner.Desktop.Launch;
using TavroRunner.Game.Replays;
using TavroRunner.Simulation.Planning;
using TavroRunner.Simulation.Report;
using TavroRunner.Tests.Engine;
using TavroRunner.Tests.Simulation.Workers;

namespace TavroRunner.Tests.Simulation.Planning;

public sealed class RunRebuildTests
{
    [Fact]
    public async Task A_row_of_runs_csv_becomes_the_replay_of_that_very_run_and_opens_with_tavro_runner_replay()
    {
        using var report = new TempDirectory();
        await SimulationEndToEndTests.Simulate(SimulationEndToEndTests.Tiny, report.Path, workers: 2);
        var row = SavedSimulation.Read(report.Path).Results.Single(r => r.Index == 5);

        IReadOnlyList<string>? shown = null;
        var errors = new StringWriter();
        // The game launcher throws, so the command can succeed only through the replay callback,
        // which keeps the paths it is given and returns the exit code 0.
        var exit = LaunchCommand.Run(["replay", report.File(ResultsCsv.FileName), "--run", "5"], errors, _ => throw new InvalidOperationException("The game must not start."),
            replay: options =>
            {
                shown = options.Paths;
                return 0;
            });

        Assert.Equal((0, ""), (exit, errors.ToString()));
        var replay = ReplayFile.Read(Assert.Single(shown!));
        Assert.True(ReplayCheck.Check(replay).IsSame);
        Assert.Equal((row.Character, row.Score, row.Coins), (replay.Character, replay.Outcome.Score, replay.Outcome.Coins));
    }

    [Fact]
    public async Task A_row_that_cannot_be_played_as_it_was_is_refused_saying_why()
    {
        using var report = new TempDirectory();
        await SimulationEndToEndTests.Simulate(SimulationEndToEndTests.Tiny with { RunsPerCharacter = 1 }, report.Path, workers: 1);
        // One run per character leaves six runs, 0 to 5, so 40 is out of range. This is checked
        // before the plan file is overwritten below.
        Assert.Contains("has no run 40 (its runs are 0 to 5)", Assert.Throws<FormatException>(() => RunRebuild.WriteReplay(report.Path, 40)).Message, StringComparison.Ordinal);

        var plan = JsonNode.Parse(File.ReadAllText(report.File(PlanFile.FileName)))!;
        // Only the rules version changes, and run 1 exists, so the version is the one reason left
        // to refuse it.
        plan["rulesVersion"] = RulesVersion.Current - 1;
        File.WriteAllText(report.File(PlanFile.FileName), plan.ToJsonString());
        Assert.Contains($"played under rules {RulesVersion.Current - 1}, and this game plays rules {RulesVersion.Current}", Assert.Throws<FormatException>(() => RunRebuild.WriteReplay(report.Path, 1)).Message, StringComparison.Ordinal);
    }
}
