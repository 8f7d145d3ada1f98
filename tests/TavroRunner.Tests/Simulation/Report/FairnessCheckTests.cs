using Spectre.Console;
using TavroRunner.Game.Catalogue;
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

    /// <summary>The characters whose six obstacles include a lantern: seven of the roster.</summary>
    private static readonly int[] s_lanternCharacters = [.. Enumerable.Range(0, CharacterCatalogue.CharacterCount)
        .Where(c => CharacterCatalogue.Shipped.ArtOf(c).Theme.Obstacles.Take(CharacterCatalogue.ObstacleKinds).Contains(ObstacleKind.lantern))];

    /// <summary>
    /// Each character dies on each of its obstacles as often as it comes, <paramref name="perCharacter"/> deaths in
    /// all, except on its lantern, which kills <paramref name="lanternFactor"/> times its share.
    /// </summary>
    private static List<RunResult> Fixture(double lanternFactor, int perCharacter)
    {
        var runs = new List<RunResult>();
        foreach (var character in s_lanternCharacters)
        {
            var shapes = CharacterCatalogue.Shipped.ArtOf(character).Theme.Obstacles;
            var deaths = new List<Death>();
            for (var kind = 0; kind < s_shares.Count; kind++)
            {
                var count = (int)Math.Round(perCharacter * s_shares[kind] * (shapes[kind] == ObstacleKind.lantern ? lanternFactor : 1));
                deaths.AddRange(Enumerable.Repeat(new Death(600, 600, 3, kind), count));
            }

            // One run per death keeps the fixture small: only the deaths and their obstacles matter here.
            runs.AddRange(deaths.Select(d => new RunResult(runs.Count, character, "average", runs.Count, RunOutcome.Died, 40, 600, 3, d.Kind, 0, [d])));
        }

        return runs;
    }

    [Fact]
    public void A_shape_too_deadly_for_several_characters_is_found_pooled_and_named_though_none_shows_it_alone()
    {
        Assert.Equal(7, s_lanternCharacters.Length);
        var runs = Fixture(lanternFactor: 1.8, perCharacter: 300);

        var finding = Assert.Single(FairnessCheck.Find(runs, s_shares));
        Assert.Equal(("lantern", 7), (finding.Shape.Shape, finding.Shape.Characters));
        Assert.InRange(finding.Shape.Ratio, 1.55, 1.8);
        Assert.All(s_lanternCharacters, c => Assert.Empty(FairnessCheck.Find([.. runs.Where(r => r.Character == c)], s_shares)));
        Assert.Empty(FairnessCheck.Find(Fixture(lanternFactor: 1, perCharacter: 300), s_shares));
    }

    [Theory]
    [InlineData(1.8, SimulationRunner.FindingsExitCode, "Unfair: lantern kills 1.")]
    [InlineData(1.2, 0, "Check passed")]
    public void The_check_fails_the_process_only_for_a_shape_above_its_ratio(double lanternFactor, int exitCode, string said)
    {
        var output = new StringWriter();
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(output), Ansi = AnsiSupport.No, Interactive = InteractionSupport.No });
        var findings = FairnessCheck.Find(Fixture(lanternFactor, perCharacter: 300), s_shares);
        Assert.Equal(exitCode, SimulationRunner.Judge(findings, FairnessCheck.DefaultRatio, console));
        Assert.Contains(said, output.ToString().Replace("\n", "", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1.8, 20)] // far more deadly, but over too few deaths to tell from chance
    [InlineData(5.0, 2)] // five times as deadly, over a handful of deaths: too few to test at all
    public void A_lopsided_handful_of_deaths_is_chance_not_a_finding(double lanternFactor, int perCharacter) =>
        Assert.Empty(FairnessCheck.Find(Fixture(lanternFactor, perCharacter), s_shares));
}
