/*
 * Writes small skill files to a temporary folder and checks what SkillFile reads from them:
 * inherited values, unit conversion and the message for each kind of mistake. The last test needs
 * no file; it checks that a sensitivity plan adds variants of a level, each with one noise
 * removed, and plays them on the seeds of the level they came from.
 */
using TavroRunner.Simulation.Planning;
using TavroRunner.Simulation.Players;
using TavroRunner.Tests.Engine;

namespace TavroRunner.Tests.Simulation.Players;

public sealed class SkillFileTests
{
    [Fact]
    public void A_level_takes_its_bases_values_for_what_it_leaves_out_and_milliseconds_become_seconds()
    {
        using var directory = new TempDirectory();
        File.WriteAllText(directory.File("skills.json"), """
            // Comments and trailing commas are fine in a hand-written file.
            { "levels": [
              { "name": "sharp", "base": "skilled", "missChance": 0, "reactionMedianMs": 150 },
              { "name": "sharper", "base": "sharp", "jitterMs": 5, },
            ] }
            """);

        var levels = SkillFile.Read(directory.File("skills.json"));

        // Comparing whole records also proves that the values left out were inherited unchanged;
        // 150 ms becomes 0.15 s.
        Assert.Equal(SkillLevel.Skilled with { Name = "sharp", MissChance = 0, ReactionMedianSeconds = 0.15 }, levels[0]);
        // A base may be a level defined earlier in the same file, so this one also inherits the
        // zero miss chance and the 150 ms.
        Assert.Equal(levels[0] with { Name = "sharper", JitterSeconds = 0.005 }, levels[1]);
    }

    /// <summary>
    /// Each case holds one mistake. A misspelt property is refused rather than ignored, and 'x' and
    /// 'X' count as the same name.
    /// </summary>
    [Theory]
    [InlineData("""{ "levels": [ { "name": "x", "reactionMedianMs": 200 } ] }""", "level 'x' gives no reactionLogSpread and has no base to take it from")]
    [InlineData("""{ "levels": [ { "name": "x", "base": "skilled", "missChanse": 0 } ] }""", "line 1")]
    [InlineData("""{ "levels": [ { "name": "x", "base": "wizard" } ] }""", "is based on 'wizard', which is neither a built-in level")]
    [InlineData("""{ "levels": [ { "name": "x", "base": "average" }, { "name": "X", "base": "skilled" } ] }""", "two levels named 'X'")]
    [InlineData("""{ "levels": [ { "name": "x", "base": "average", "missChance": 1.5 } ] }""", "x: the miss chance must be from 0 to 1")]
    [InlineData("""{ "levels": [] }""", "names no level")]
    public void A_mistake_names_the_file_and_what_is_wrong(string json, string message)
    {
        using var directory = new TempDirectory();
        File.WriteAllText(directory.File("skills.json"), json);
        var error = Assert.Throws<FormatException>(() => SkillFile.Read(directory.File("skills.json")));
        // The path comes first in the message, so the user can tell which file to correct.
        Assert.StartsWith(directory.File("skills.json") + ": ", error.Message, StringComparison.Ordinal);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_sensitivity_view_plays_each_level_without_each_of_its_noises_on_that_levels_own_seeds()
    {
        var settings = new SimulationSettings { RunsPerCharacter = 2, Characters = [1, 2], Skills = [SkillLevel.Skilled, SkillLevel.Perfect], Sensitivity = true };
        var runs = new SimulationPlan(settings).Runs;

        // The perfect level has no noise to take away; the skilled one has four kinds.
        Assert.Equal(["skilled", "perfect", "skilled/no-misses", "skilled/no-late-presses", "skilled/no-jitter", "skilled/steady-reactions"], runs.Select(r => r.Skill.Name).Distinct());
        var seeds = runs.Where(r => r.Skill.Name == "skilled").Select(r => (r.Character, r.Seed)).ToList();
        // The sequences are compared in order, so each variant must meet the same characters and
        // seeds in the same order as its level. Differences in the results then come from the
        // removed noise, not from other obstacles.
        Assert.All(SkillVariants.Of(SkillLevel.Skilled), v => Assert.Equal(seeds, runs.Where(r => r.Skill == v).Select(r => (r.Character, r.Seed))));
        // Single fails unless exactly one run matches, which relies on the first skilled run being
        // character 1's.
        Assert.Equal(0, runs.Single(r => r.Skill.Name == "skilled/no-misses" && r.Character == 1 && r.Seed == seeds[0].Seed).Skill.MissChance);
    }
}
