using TavroRunner.Simulation.Runs;

namespace TavroRunner.Simulation.Report;

/// <summary>
/// Finds characters whose death rate on one obstacle kind is far above their rate on the other five: a
/// re-skinned obstacle too big to jump, say. Rates are deaths per unit of spawn share, so a kind that simply
/// comes more often is not blamed for it.
/// </summary>
public static class FairnessCheck
{
    public const double DefaultRatio = 3;

    /// <summary>Fewer deaths on a kind than this are chance, not a finding.</summary>
    public const int DefaultMinimumDeaths = 5;

    public static IReadOnlyList<FairnessFinding> Find(IReadOnlyList<RunResult> results, SpawnShares shares, double ratio = DefaultRatio, int minimumDeaths = DefaultMinimumDeaths)
    {
        ArgumentNullException.ThrowIfNull(results);
        ArgumentNullException.ThrowIfNull(shares);
        var findings = new List<FairnessFinding>();
        foreach (var character in results.GroupBy(r => r.Character).OrderBy(g => g.Key))
        {
            var deaths = new int[shares.Count];
            foreach (var run in character.Where(r => r.EndedBy != RunResult.Survived))
            {
                deaths[run.EndedBy]++;
            }

            var rates = deaths.Select((d, kind) => shares[kind] > 0 ? d / shares[kind] : 0).ToArray();
            for (var kind = 0; kind < rates.Length; kind++)
            {
                var others = rates.Where((_, k) => k != kind).Average();
                if (deaths[kind] >= minimumDeaths && rates[kind] > ratio * others)
                {
                    findings.Add(new FairnessFinding(character.Key, Roster.Identifier(character.Key), kind, Roster.ObstacleName(character.Key, kind), deaths[kind], rates[kind], others));
                }
            }
        }

        return findings;
    }
}
