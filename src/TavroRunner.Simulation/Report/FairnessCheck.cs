using TavroRunner.Simulation.Runs;
using TavroRunner.Simulation.Statistics;

namespace TavroRunner.Simulation.Report;

/// <summary>
/// Finds obstacle shapes that kill far more than they should. Characters re-skin the six spawner entries with
/// shapes of their own, and many share a shape, so a shape's deaths are pooled over every character that uses
/// it: each character's deaths are shared out over its entries by spawn share (so a shape that simply comes
/// more often is not blamed for it), and the shape's deaths are set against its share of them. A finding must
/// be more than chance: its deaths must be unlikely had it killed no more than the allowed ratio times its
/// share (a one-sided normal test, the false-alarm chance shared out over every shape tested).
/// </summary>
public static class FairnessCheck
{
    /// <summary>How many times its expected deaths a shape may kill before it is unfair.</summary>
    public const double DefaultRatio = 1.3;

    /// <summary>The chance, over the whole roster, of one finding where no shape kills more than allowed.</summary>
    public const double FalseAlarmChance = 0.01;

    /// <summary>Fewer expected deaths than this tell too little about a shape to test it.</summary>
    public const double MinimumExpectedDeaths = 10;

    /// <summary>Every shape used by the characters played, most deadly for its share first.</summary>
    public static IReadOnlyList<ShapeDeaths> Pool(IReadOnlyList<RunResult> results, SpawnShares shares)
    {
        ArgumentNullException.ThrowIfNull(results);
        ArgumentNullException.ThrowIfNull(shares);
        var total = shares.Shares.Sum();
        var pools = new Dictionary<string, (HashSet<int> Characters, int Deaths, double Expected, double Variance)>();
        foreach (var character in results.Where(r => r.Outcome != RunOutcome.Failed).GroupBy(r => r.Character))
        {
            var deaths = new int[shares.Count];
            foreach (var death in character.SelectMany(r => r.Deaths).Where(d => d.Kind >= 0 && d.Kind < shares.Count))
            {
                deaths[death.Kind]++;
            }

            var all = deaths.Sum();
            for (var kind = 0; kind < shares.Count; kind++)
            {
                var shape = Roster.ObstacleName(character.Key, kind);
                var p = total > 0 ? shares[kind] / total : 0;
                var pool = pools.TryGetValue(shape, out var found) ? found : ([], 0, 0, 0);
                pool.Characters.Add(character.Key);
                pools[shape] = (pool.Characters, pool.Deaths + deaths[kind], pool.Expected + all * p, pool.Variance + all * p * (1 - p));
            }
        }

        return [.. pools
            .Select(p => new ShapeDeaths(p.Key, p.Value.Characters.Count, p.Value.Deaths, p.Value.Expected, p.Value.Variance))
            .OrderByDescending(s => double.IsNaN(s.Ratio) ? 0 : s.Ratio).ThenBy(s => s.Shape, StringComparer.Ordinal)];
    }

    public static IReadOnlyList<FairnessFinding> Find(IReadOnlyList<RunResult> results, SpawnShares shares, double ratio = DefaultRatio)
    {
        var pooled = Pool(results, shares);
        var tested = pooled.Where(s => s.Expected >= MinimumExpectedDeaths).ToList();
        var threshold = FalseAlarmChance / Math.Max(1, tested.Count);
        var findings = new List<FairnessFinding>();
        foreach (var shape in tested)
        {
            var p = AtLeastUnderAllowed(shape, ratio);
            if (shape.Ratio > ratio && p < threshold)
            {
                findings.Add(new FairnessFinding(shape, p));
            }
        }

        return findings;
    }

    /// <summary>
    /// The chance of the shape's deaths or more had it killed exactly <paramref name="ratio"/> times its share:
    /// its expected deaths and their variance scaled to that rate, as each character's share p becomes ratio·p.
    /// </summary>
    internal static double AtLeastUnderAllowed(ShapeDeaths shape, double ratio)
    {
        var expected = ratio * shape.Expected;
        // Var = Σ n·p(1−p) becomes Σ n·rp(1−rp); with the pool's Σ n·p = E and Σ n·p(1−p) = V, Σ n·p² = E − V.
        var variance = ratio * shape.Expected - ratio * ratio * (shape.Expected - shape.Variance);
        return variance > 0 ? Distributions.NormalUpperTail((shape.Deaths - 0.5 - expected) / Math.Sqrt(variance)) : shape.Deaths > expected ? 0 : 1;
    }
}
