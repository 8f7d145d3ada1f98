/*
 * Plays one plan whole and again as separate shards, then checks that ShardMerge joins the shard
 * folders into the same report, and that it refuses folders that do not belong together. Each
 * shard must be fully simulated into its own folder before the merge reads it.
 */
using TavroRunner.Simulation.Planning;
using TavroRunner.Simulation.Report;
using TavroRunner.Tests.Engine;
using TavroRunner.Tests.Simulation.Workers;

namespace TavroRunner.Tests.Simulation.Planning;

public sealed class ShardMergeTests
{
    private static readonly string[] s_files = [ResultsCsv.FileName, ResultsCsv.DeathsFileName, PlanFile.FileName, SimulationReport.PageName];

    [Fact]
    public async Task Shards_merged_give_the_files_one_machine_gives_byte_for_byte()
    {
        using var whole = new TempDirectory();
        using var merged = new TempDirectory();
        // ToList creates the three folders once; a lazy sequence would make new ones each time it
        // was walked.
        var shards = Enumerable.Range(0, 3).Select(_ => new TempDirectory()).ToList();
        try
        {
            Assert.Equal(0, await SimulationEndToEndTests.Simulate(SimulationEndToEndTests.Tiny, whole.Path, workers: 2));
            for (var i = 0; i < shards.Count; i++)
            {
                Assert.Equal(0, await SimulationEndToEndTests.Simulate(SimulationEndToEndTests.Tiny, shards[i].Path, workers: 1, shard: new PlanShard(i, shards.Count)));
            }

            // The folders go in last shard first, so the merged files must not depend on the order
            // in which they are named.
            var (planned, missing, results) = ShardMerge.Merge([.. shards.Select(s => s.Path).Reverse()], merged.Path, checkRatio: 100);

            // All 12 planned runs are there, none missing; a lost shard would show here before the
            // files are compared.
            Assert.Equal((12, 0, 12), (planned, missing.Count, results.Count));
            Assert.All(s_files, name => Assert.Equal(File.ReadAllBytes(whole.File(name)), File.ReadAllBytes(merged.File(name))));
        }
        finally
        {
            // The folders sit in a list, which a using declaration cannot dispose, so they are
            // released here even when an assertion fails.
            shards.ForEach(s => s.Dispose());
        }
    }

    [Fact]
    public async Task Shards_of_different_plans_or_the_same_shard_twice_are_refused_naming_them()
    {
        using var a = new TempDirectory();
        using var b = new TempDirectory();
        using var merged = new TempDirectory();
        await SimulationEndToEndTests.Simulate(SimulationEndToEndTests.Tiny with { RunsPerCharacter = 1 }, a.Path, workers: 1, shard: new PlanShard(0, 2));
        // Shards 0 and 1 of 2 would fit together; the seed alone sets the two plans apart.
        await SimulationEndToEndTests.Simulate(SimulationEndToEndTests.Tiny with { RunsPerCharacter = 1, Seed = 10 }, b.Path, workers: 1, shard: new PlanShard(1, 2));

        Assert.Contains("played another plan", Assert.Throws<FormatException>(() => ShardMerge.Merge([a.Path, b.Path], merged.Path, 100)).Message, StringComparison.Ordinal);
        Assert.Contains("are both shard 0 of 2", Assert.Throws<FormatException>(() => ShardMerge.Merge([a.Path, a.Path], merged.Path, 100)).Message, StringComparison.Ordinal);
    }
}
