/*
 * Checks that the fairness check reports an obstacle kind that kills a character far more often
 * than its spawn share explains, and stays quiet when few deaths make this look so by chance.
 * UnfairFixture builds runs with one known offender, which the first two tests pass through Find.
 * The second also hands the findings to Judge, which turns them into an exit code and a printed
 * verdict.
 */
using Spectre.Console;
using TavroRunner.Simulation;
using TavroRunner.Simulation.Report;
using TavroRunner.Simulation.Runs;

namespace TavroRunner.Tests.Simulation.Report;

public sealed class FairnessCheckTests
{
    /// <summary>
    /// The shares add up to 1, so 100 deaths spread by them give 22, 20, 16, 16, 14 and 12.
    /// </summary>
    private static readonly SpawnShares s_shares = new([0.22, 0.2, 0.16, 0.16, 0.14, 0.12]);

    /// <summary>Characters 10 to 13 die on each kind as often as it comes; character 12's kind 5 kills four times its share.</summary>
    private static List<RunResult> UnfairFixture()
    {
        var runs = new List<RunResult>();
        foreach (var character in new[] { 10, 11, 12, 13 })
        {
            for (var kind = 0; kind < s_shares.Count; kind++)
            {
                // Rounding matters, as a cast alone would cut a product just under a whole number
                // down by one. Character 12's kind 5 gets 48 deaths instead of 12.
                var deaths = (int)Math.Round(100 * s_shares[kind] * (character == 12 && kind == 5 ? 4 : 1));
                for (var i = 0; i < deaths; i++)
                {
                    runs.Add(new RunResult(runs.Count, character, "average", i, 100, 25, 3, kind, 0));
                }
            }

            // A survivor for each character, which must not be counted as a death.
            runs.Add(new RunResult(runs.Count, character, "average", -1, 9000, 600, 130, RunResult.Survived, 0));
        }

        return runs;
    }

    [Fact]
    public void Only_the_obstacle_that_kills_far_more_than_its_share_is_found()
    {
        var finding = Assert.Single(FairnessCheck.Find(UnfairFixture(), s_shares, ratio: 3));
        Assert.Equal((12, 5), (finding.Character, finding.Kind));
        Assert.Equal(48, finding.Deaths);
        // Kind 5 has 48 / 0.12 = 400 deaths per unit of share, the character's other kinds 88 /
        // 0.88 = 100, hence 4. Measured against all 136 deaths it would be only about 2.9.
        Assert.InRange(finding.Ratio, 3.9, 4.1);
    }

    /// <summary>
    /// The two ratios lie on either side of the fixture's 4, so the same runs fail the first and
    /// pass the second.
    /// </summary>
    [Theory]
    [InlineData(3.0, SimulationRunner.FindingsExitCode)]
    [InlineData(4.5, 0)]
    public void The_check_fails_the_process_only_above_its_ratio(double ratio, int exitCode)
    {
        var said = new StringWriter();
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(said), Ansi = AnsiSupport.No });
        Assert.Equal(exitCode, SimulationRunner.Judge(FairnessCheck.Find(UnfairFixture(), s_shares, ratio), ratio, console));
        Assert.Contains(exitCode == 0 ? "Check passed" : "Unfair: 12 ", said.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { 0, 0, 0, 0, 0, 2 })] // far above the others' rate, but two deaths mean nothing
    [InlineData(new[] { 2, 2, 1, 1, 1, 5 })] // five times the others' rate, yet one roster in a hundred shows it by chance
    public void A_lopsided_handful_of_deaths_is_chance_not_a_finding(int[] deathsByKind)
    {
        // Turns counts per kind into one run per death: { 2, 2, 1, 1, 1, 5 } becomes kinds 0, 0,
        // 1, 1, 2, 3, 4 and five times 5, twelve runs in all.
        var runs = deathsByKind.SelectMany((deaths, kind) => Enumerable.Repeat(kind, deaths))
            .Select((kind, i) => new RunResult(i, 3, "average", i, 50, 9, 1, kind, 0))
            .ToList();
        Assert.Empty(FairnessCheck.Find(runs, s_shares));
    }
}
