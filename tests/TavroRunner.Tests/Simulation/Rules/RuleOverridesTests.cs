/*
 * Checks that RuleOverrides reach the game and that a faulty rules file is refused. One test plays
 * the same request with and without overrides in this process and compares deaths, coins and the
 * description. The other writes JSON to a temporary file and expects Read to throw a
 * FormatException.
 */
using TavroRunner.Simulation.Players;
using TavroRunner.Simulation.Rules;
using TavroRunner.Simulation.Runs;
using TavroRunner.Tests.Engine;

namespace TavroRunner.Tests.Simulation.Rules;

public sealed class RuleOverridesTests
{
    [Fact]
    public void A_run_plays_by_the_changed_speed_ramp_and_coin_spacing_and_the_report_names_each_change()
    {
        var rules = new RuleOverrides { StartSpeed = 4, SpeedGainPerSecond = 0, ObstaclesPerCoin = 1, SpawnChances = [0.5, 0.5, 0, 0, 0, 0] };
        // Both requests share character, skill, seed and time limit, so only the rules can account
        // for a difference.
        var changed = SimulatedRun.Play(new RunRequest(0, 7, SkillLevel.Novice, 3, 0, 120, rules));
        var shipped = SimulatedRun.Play(new RunRequest(0, 7, SkillLevel.Novice, 3, 0, 120));

        // With no speed gain the run stays at its start speed, so 4 holds at each death however
        // late.
        Assert.All(changed.Deaths, d => Assert.Equal(4f, d.Speed));
        Assert.All(changed.Deaths, d => Assert.InRange(d.Kind, 0, 1));
        // Coins are compared per second, because the two runs may last different times.
        Assert.True(changed.Coins / changed.Seconds > 1.5 * shipped.Coins / shipped.Seconds, $"{changed.Coins} coins in {changed.Seconds} s against {shipped.Coins} in {shipped.Seconds} s");
        Assert.Equal(["spawn chances of entries 0 to 5: 0.5, 0.5, 0, 0, 0, 0", "start speed 4 units/s", "speed gain 0 units/s per second", "a coin with every 1 obstacles"], rules.Describe());
        Assert.Equal(0.5, SimulatedRun.ReadRules(rules).Shares[1]);
    }

    /// <summary>
    /// The first case adds up to 0.5 + 0.5 + 0.2 = 1.2. The last has a property the rules do not
    /// know, which is reported by its line.
    /// </summary>
    [Theory]
    [InlineData("""{ "spawnChances": [0.5, 0.5, 0.2, 0, 0, 0] }""", "spawnChances add up to 1.2, more than 1")]
    [InlineData("""{ "spawnChances": [1] }""", "spawnChances needs 6 shares")]
    [InlineData("""{ "minSpawnSeconds": 3 }""", "minSpawnSeconds is above maxSpawnSeconds")]
    [InlineData("""{ "maxSpeed": -1 }""", "maxSpeed must be above 0")]
    [InlineData("""{ "shapeHeights": { "lanterns": 1.5 } }""", "there is no obstacle shape 'lanterns'; the shapes are cactus, crate")]
    [InlineData("""{ "topSpeed": 6 }""", "line 1")]
    public void A_mistake_in_a_rules_file_names_the_file_and_the_value(string json, string message)
    {
        using var directory = new TempDirectory();
        File.WriteAllText(directory.File("rules.json"), json);
        var error = Assert.Throws<FormatException>(() => RuleOverrides.Read(directory.File("rules.json")));
        Assert.StartsWith(directory.File("rules.json") + ": ", error.Message, StringComparison.Ordinal);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }
}
