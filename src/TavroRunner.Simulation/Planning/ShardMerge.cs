/*
 * Reads each shard directory back, checks that they all belong to one plan, rebuilds that plan
 * from the first shard's settings and accepts a run only where the rebuilt plan holds the same
 * one. These checks finish before the output directory is created, so a refused merge writes
 * nothing. Absent shards are no error: the report covers the runs at hand, and the caller gets the
 * absent shards' numbers.
 */
using System.Globalization;
using TavroRunner.Simulation.Report;
using TavroRunner.Simulation.Runs;

namespace TavroRunner.Simulation.Planning;

/// <summary>
/// Joins the shards of one plan, played on any number of machines, into the runs.csv, deaths.csv, plan.json
/// and report that one machine playing the whole plan would have written, byte for byte.
/// </summary>
public static class ShardMerge
{
    /// <summary>Merges <paramref name="shards"/> into <paramref name="output"/>; returns the runs the plan held and the missing shards, if any.</summary>
    public static (int Planned, IReadOnlyList<int> Missing, IReadOnlyList<RunResult> Results) Merge(IReadOnlyList<string> shards, string output, double checkRatio)
    {
        ArgumentNullException.ThrowIfNull(shards);
        if (shards.Count == 0)
        {
            throw new FormatException("simulate merge needs the directories of the shards to join.");
        }

        var read = shards.Select(SavedSimulation.Read).ToList();
        var first = read[0];
        foreach (var other in read.Skip(1).Where(o => o.Plan.SettingsText != first.Plan.SettingsText || o.Plan.RulesVersion != first.Plan.RulesVersion))
        {
            throw new FormatException($"{other.Directory} played another plan than {first.Directory}: their plan.json settings or rules versions differ, so their runs do not belong in one report.");
        }

        // A plan without a shard counts as shard 0 of 1, so an unsharded simulation merges alone,
        // and two of them clash below as the same shard.
        var count = first.Plan.Shard?.Count ?? 1;
        foreach (var s in read.Where(s => (s.Plan.Shard?.Count ?? 1) != count))
        {
            throw new FormatException($"{s.Directory} is a shard of {s.Plan.Shard?.Count ?? 1}, not of {count} like {first.Directory}.");
        }

        var seen = new Dictionary<int, string>();
        foreach (var s in read)
        {
            var index = s.Plan.Shard?.Index ?? 0;
            if (seen.TryGetValue(index, out var twice))
            {
                throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"{s.Directory} and {twice} are both shard {index} of {count}."));
            }

            seen[index] = s.Directory;
        }

        var plan = new SimulationPlan(first.Plan.Settings);
        var results = new List<RunResult>();
        foreach (var s in read)
        {
            // With 2 shards and rounds of 4 runs, shard 0 owns runs 0, 2, 5 and 7 of the first
            // eight.
            var mine = plan.Shard(s.Plan.Shard?.Index ?? 0, count).ToDictionary(r => r.Index);
            foreach (var r in s.Results)
            {
                if (!mine.TryGetValue(r.Index, out var run) || (run.Character, run.Skill.Name, run.Seed) != (r.Character, r.Skill, r.Seed))
                {
                    throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"{s.Directory}: run {r.Index} is not the plan's run {r.Index} of this shard, so its runs.csv does not belong to its plan.json."));
                }

                // Taking the run out makes a second row with its index fail the lookup above, so
                // no run counts twice.
                mine.Remove(r.Index);
                results.Add(r);
            }
        }

        // Shards interleave, so the joined list runs 0, 2, 5, 7, 1, 3, 4, 6 in that example until
        // sorted.
        results.Sort((a, b) => a.Index.CompareTo(b.Index));
        Directory.CreateDirectory(output);
        new PlanFile { Settings = first.Plan.Settings, RulesVersion = first.Plan.RulesVersion }.Write(output);
        RunJournal.WriteInOrder(output, results);
        SimulationReport.Write(output, first.Plan.Settings, plan.Runs.Count, results, SimulatedRun.ReadRules(first.Plan.Settings.Rules), checkRatio);
        // With a count of 4 and shards 0 and 2 read, this gives 1 and 3.
        var missing = Enumerable.Range(0, count).Where(i => !seen.ContainsKey(i)).ToList();
        return (plan.Runs.Count, missing, results);
    }
}
