using TavroRunner.Simulation.Runs;

namespace TavroRunner.Simulation.Report;

/// <summary>
/// Finds characters whose death rate on one obstacle kind is far above their rate on the other five: a
/// re-skinned obstacle too big to jump, say. Rates are deaths per unit of spawn share, so a kind that simply
/// comes more often is not blamed for it. A finding must also be more than chance: the kind's deaths must be
/// unlikely had every kind killed at the same rate (a binomial tail, shared out over every cell tested).
/// </summary>
public static class FairnessCheck
{
    public const double DefaultRatio = 3;

    /// <summary>Fewer deaths on a kind than this are chance, not a finding.</summary>
    public const int DefaultMinimumDeaths = 5;

    /// <summary>The chance, over the whole roster, of one finding where every kind kills at the same rate.</summary>
    public const double FalseAlarmChance = 0.01;

    public static IReadOnlyList<FairnessFinding> Find(IReadOnlyList<RunResult> results, SpawnShares shares, double ratio = DefaultRatio, int minimumDeaths = DefaultMinimumDeaths)
    {
        ArgumentNullException.ThrowIfNull(results);
        ArgumentNullException.ThrowIfNull(shares);
        var findings = new List<FairnessFinding>();
        var characters = results.GroupBy(r => r.Character).OrderBy(g => g.Key).ToList();
        var cellChance = FalseAlarmChance / Math.Max(1, characters.Count * shares.Count);
        foreach (var character in characters)
        {
            var deaths = new int[shares.Count];
            foreach (var run in character.Where(r => r.EndedBy != RunResult.Survived))
            {
                deaths[run.EndedBy]++;
            }

            var rates = deaths.Select((d, kind) => shares[kind] > 0 ? d / shares[kind] : 0).ToArray();
            var total = deaths.Sum();
            for (var kind = 0; kind < rates.Length; kind++)
            {
                var others = rates.Where((_, k) => k != kind).Average();
                if (deaths[kind] >= minimumDeaths && rates[kind] > ratio * others && AtLeast(deaths[kind], total, shares[kind] / shares.Shares.Sum()) < cellChance)
                {
                    findings.Add(new FairnessFinding(character.Key, Roster.Identifier(character.Key), kind, Roster.ObstacleName(character.Key, kind), deaths[kind], rates[kind], others));
                }
            }
        }

        return findings;
    }

    /// <summary>The chance of <paramref name="k"/> or more successes in <paramref name="n"/> tries of chance <paramref name="p"/>.</summary>
    internal static double AtLeast(int k, int n, double p)
    {
        if (k <= 0)
        {
            return 1;
        }

        if (p <= 0 || k > n)
        {
            return 0;
        }

        var sum = 0.0;
        for (var i = k; i <= n; i++)
        {
            sum += Math.Exp(LogChoose(n, i) + i * Math.Log(p) + (n - i) * Math.Log(1 - Math.Min(p, 1 - 1e-12)));
        }

        return Math.Min(1, sum);
    }

    private static double LogChoose(int n, int k)
    {
        var sum = 0.0;
        for (var i = 1; i <= k; i++)
        {
            sum += Math.Log(n - k + i) - Math.Log(i);
        }

        return sum;
    }
}
