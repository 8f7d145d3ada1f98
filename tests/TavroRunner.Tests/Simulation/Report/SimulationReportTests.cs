/*
 * Feeds made-up run results to SimulationReport.Write and searches the page it leaves on disk for
 * the sentences a reader would rely on. Nothing is simulated: SimulationPlan supplies only each
 * run's index, character, skill and seed, and the tests invent the outcomes. Each page goes to its
 * own temporary directory.
 */
using TavroRunner.Engine.Platform;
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
        // The plan holds 2 characters × 1 skill × 2 runs = 4 runs, all cut with an empty death
        // list, so the report has no obstacle to count and no lifetime that ended.
        var runs = new SimulationPlan(settings).Runs
            .Select(r => new RunResult(r.Index, r.Character, r.Skill.Name, r.Seed, RunOutcome.Cut, 10, 60, 0, RunResult.NoObstacle, 0, []))
            .ToList();

        var page = File.ReadAllText(SimulationReport.Write(directory.Path, settings, runs.Count, runs, s_rules, FairnessCheck.DefaultRatio));

        Assert.Contains("No run ended on an obstacle.", page, StringComparison.Ordinal);
        Assert.Contains("perfect none died (100% cut)", page, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0.0, "not distinguishable at 40 runs")]
    [InlineData(2.0, "the characters differ")]
    public void The_page_says_whether_characters_differ_at_all_and_names_a_ranking_only_when_they_do(double apart, string verdict)
    {
        using var directory = new TempDirectory();
        var settings = new SimulationSettings { Characters = [3, 4, 5], Skills = [SkillLevel.Average], RunsPerCharacter = 40 };
        var random = new SeededRandom(11);
        // The inverse of the exponential distribution turns a uniform draw into a life averaging
        // 3,600 frames: a draw of 0.5 gives 2,495. With apart at 2, character 5's lives are three
        // times as long, 7,485 for the same draw.
        var runs = new SimulationPlan(settings).Runs.Select(r =>
        {
            // Exponential lives, the third character's lasting longer when the characters are set apart.
            var frames = (int)(60 * 60 * -Math.Log(1 - random.Value()) * (r.Character == 5 ? 1 + apart : 1));
            return new RunResult(r.Index, r.Character, r.Skill.Name, r.Seed, RunOutcome.Died, frames / 15.0, frames, frames / 600, 0, 0, [new Death(frames, frames, 3, 0)]);
        }).ToList();

        var page = File.ReadAllText(SimulationReport.Write(directory.Path, settings, runs.Count, runs, s_rules, FairnessCheck.DefaultRatio));

        Assert.Contains("Kruskal–Wallis", page, StringComparison.Ordinal);
        Assert.Contains(verdict, page, StringComparison.Ordinal);
        // The ranking must be absent when the test finds no difference, not merely qualified.
        Assert.Equal(apart > 0, page.Contains("Hardest ten", StringComparison.Ordinal));
        Assert.Contains(apart > 0 ? "5 soccer" : "so the order above is chance", page, StringComparison.Ordinal);
    }
}
