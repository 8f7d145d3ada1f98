/*
 * Checks the order, the sharding and the seeds of the runs that SimulationPlan lays out from one
 * shared set of settings. No game is played: the tests only group and compare the planned runs.
 */
using TavroRunner.Simulation.Planning;
using TavroRunner.Simulation.Players;

namespace TavroRunner.Tests.Simulation.Planning;

public sealed class SimulationPlanTests
{
    private static readonly SimulationSettings s_settings = new() { RunsPerCharacter = 5, Characters = [0, 7, 42, 105], Skills = [SkillLevel.Novice, SkillLevel.Average, SkillLevel.Skilled] };

    [Fact]
    public void A_plan_cut_short_anywhere_covers_every_character_and_level_within_one_run_of_each_other()
    {
        var runs = new SimulationPlan(s_settings).Runs;
        for (var prefix = 1; prefix <= runs.Count; prefix++)
        {
            var counts = runs.Take(prefix).GroupBy(r => (r.Character, r.Skill.Name)).Select(g => g.Count()).ToList();
            var all = s_settings.Characters.Count * s_settings.Skills.Count;
            // Pairs not yet played are absent from the counts, so the minimum is 0 until all 12
            // pairs of character and level appear. The first 12 runs must therefore be 12
            // different pairs; after 13, one pair has 2 and the rest 1.
            Assert.True(counts.Max() - (counts.Count < all ? 0 : counts.Min()) <= 1, $"a stop after {prefix} runs is uneven");
        }
    }

    [Fact]
    public void Shards_play_every_run_once_each_covering_the_roster_and_a_run_keeps_its_seed_wherever_it_is_played()
    {
        var plan = new SimulationPlan(s_settings);
        var shards = Enumerable.Range(0, 4).Select(i => plan.Shard(i, 4)).ToList();
        Assert.Equal(plan.Runs, shards.SelectMany(s => s).OrderBy(r => r.Index));
        // With as many shards as characters, giving each shard one character would pass the check
        // above but fail here.
        Assert.All(shards, s => Assert.Equal(s_settings.Characters.Order(), s.Select(r => r.Character).Distinct().Order()));

        // Another level beside them changes no run's seed.
        var wider = new SimulationPlan(s_settings with { Skills = [.. s_settings.Skills, SkillLevel.Perfect] });
        // The added level may shift indexes, so both sides are sorted and compared without them.
        Assert.Equal(plan.Runs.Select(r => (r.Character, r.Skill.Name, r.Seed)).Order(), wider.Runs.Where(r => r.Skill != SkillLevel.Perfect).Select(r => (r.Character, r.Skill.Name, r.Seed)).Order());
    }
}
