using TavroRunner.Game.Catalogue;
using TavroRunner.Simulation;
using TavroRunner.Simulation.Comparison;
using TavroRunner.Simulation.Planning;
using TavroRunner.Simulation.Players;
using TavroRunner.Simulation.Rules;
using TavroRunner.Tests.Engine;
using TavroRunner.Tests.Simulation.Workers;

namespace TavroRunner.Tests.Simulation.Report;

/// <summary>
/// The change the continuous-integration plan must catch: one shape that seven characters share, drawn half
/// again as tall. A shape's deaths pool over only the characters that use it, so the plan's runs of those seven
/// decide its verdict, and playing just them keeps this quick.
/// </summary>
public sealed class TallerShapeTests
{
    private static readonly SimulationSettings s_plan = new()
    {
        // As the README's plan: 240 runs each at the novice level.
        RunsPerCharacter = 240,
        Characters = [.. Enumerable.Range(0, CharacterCatalogue.CharacterCount)
            .Where(c => CharacterCatalogue.Shipped.ArtOf(c).Theme.Obstacles.Take(CharacterCatalogue.ObstacleKinds).Contains(ObstacleKind.lantern))],
        Skills = [SkillLevel.Novice],
    };

    private static readonly RuleOverrides s_tallerLanterns = new() { ShapeHeights = new Dictionary<string, double> { ["lantern"] = 1.5 } };

    [Fact]
    public async Task The_check_passes_the_game_as_it_is_fails_a_shape_half_again_as_tall_and_compare_marks_it()
    {
        using var asIs = new TempDirectory();
        using var taller = new TempDirectory();
        using var compared = new TempDirectory();
        var said = new StringWriter();

        Assert.Equal(0, await SimulationEndToEndTests.Simulate(s_plan, asIs.Path, workers: 4, check: true));
        Assert.Equal(SimulationRunner.FindingsExitCode, await SimulationEndToEndTests.Simulate(s_plan with { Rules = s_tallerLanterns }, taller.Path, workers: 4, said: said, check: true));

        Assert.Contains("Unfair: lantern kills", said.ToString(), StringComparison.Ordinal);
        Assert.Contains("lantern drawn 1.5 times as tall", File.ReadAllText(taller.File(TavroRunner.Simulation.Report.SimulationReport.PageName)), StringComparison.Ordinal);
        var (page, differences) = ReportComparison.Write(asIs.Path, taller.Path, compared.Path);
        Assert.True(differences >= 1);
        Assert.Matches("<tr class=\"more\"><td class=\"name\">obstacle shapes</td><td class=\"name\">lantern: ", File.ReadAllText(page));
    }
}
