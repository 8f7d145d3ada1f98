using TavroRunner.Simulation.Planning;
using TavroRunner.Simulation.Players;
using TavroRunner.Simulation.Report;
using TavroRunner.Simulation.Rules;
using TavroRunner.Simulation.Runs;
using TavroRunner.Tests.Engine;

namespace TavroRunner.Tests.Simulation.Report;

public sealed class SimulationReportTests
{
    private static readonly GameRules s_rules = new(new SpawnShares([0.22, 0.2, 0.16, 0.16, 0.14, 0.12]), 2.5, 0.025, 5);

    [Fact]
    public void A_plan_in_which_nobody_dies_still_gets_its_page()
    {
        using var directory = new TempDirectory();
        var settings = new SimulationSettings { Characters = [0, 1], Skills = [SkillLevel.Perfect], RunsPerCharacter = 2, MaxSeconds = 1 };
        var runs = new SimulationPlan(settings).Runs
            .Select(r => new RunResult(r.Index, r.Character, r.Skill.Name, r.Seed, RunOutcome.Cut, 10, 60, 0, RunResult.NoObstacle, 0, []))
            .ToList();

        var page = File.ReadAllText(SimulationReport.Write(directory.Path, settings, runs.Count, runs, s_rules, FairnessCheck.DefaultRatio));

        Assert.Contains("No run ended on an obstacle.", page, StringComparison.Ordinal);
    }
}
