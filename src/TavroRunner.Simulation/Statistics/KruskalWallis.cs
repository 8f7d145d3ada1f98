namespace TavroRunner.Simulation.Statistics;

/// <summary>
/// The Kruskal–Wallis rank test of whether groups come from one distribution: ranks, not values, so the
/// skewed scores of a runner and the pile of runs cut at the time limit do not mislead it.
/// </summary>
public static class KruskalWallis
{
    /// <summary>H (corrected for ties), its degrees of freedom and its p-value (chi-square approximation).</summary>
    public static (double H, int DegreesOfFreedom, double P) Test(IReadOnlyList<IReadOnlyList<double>> groups)
    {
        ArgumentNullException.ThrowIfNull(groups);
        var used = groups.Where(g => g.Count > 0).ToList();
        var all = used.SelectMany((g, i) => g.Select(v => (Value: v, Group: i))).OrderBy(x => x.Value).ToList();
        var n = all.Count;
        if (used.Count < 2 || n < 3)
        {
            return (0, Math.Max(0, used.Count - 1), 1);
        }

        var rankSums = new double[used.Count];
        var ties = 0.0;
        for (var i = 0; i < n;)
        {
            var j = i;
            while (j < n && all[j].Value == all[i].Value)
            {
                j++;
            }

            // Tied values share the mean of the ranks they span.
            var rank = (i + 1 + j) / 2.0;
            for (var k = i; k < j; k++)
            {
                rankSums[all[k].Group] += rank;
            }

            double t = j - i;
            ties += t * t * t - t;
            i = j;
        }

        var h = 12.0 / (n * (n + 1.0)) * used.Select((g, i) => rankSums[i] * rankSums[i] / g.Count).Sum() - 3.0 * (n + 1);
        var correction = 1 - ties / ((double)n * n * n - n);
        h = correction > 0 ? h / correction : 0;
        var df = used.Count - 1;
        return (h, df, Distributions.ChiSquareUpperTail(h, df));
    }
}
