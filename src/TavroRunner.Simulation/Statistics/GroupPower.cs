namespace TavroRunner.Simulation.Statistics;

/// <summary>
/// How many runs per group a one-way analysis of variance needs to tell groups apart, from the spread of their
/// true means (what the group means spread by beyond chance) and the spread within a group. Uses the
/// large-sample form: k·n·f² as the noncentrality of a chi-square with k − 1 degrees of freedom.
/// </summary>
public static class GroupPower
{
    public const double Alpha = 0.05;

    public const double Power = 0.8;

    /// <summary>The most runs per group this looks for; more is not a plan anyone would play.</summary>
    public const int MostRuns = 1_000_000;

    /// <summary>
    /// The spread of the groups' true means beyond chance, as a variance: the variance of the group means less
    /// what the within-group spread alone gives them; 0 when they spread no more than chance.
    /// </summary>
    public static double TrueMeanVariance(IReadOnlyList<IReadOnlyList<double>> groups, out double withinVariance, out double meanSize)
    {
        ArgumentNullException.ThrowIfNull(groups);
        var used = groups.Where(g => g.Count > 1).ToList();
        meanSize = used.Count == 0 ? 0 : used.Average(g => g.Count);
        if (used.Count < 2)
        {
            withinVariance = 0;
            return 0;
        }

        var means = used.Select(g => g.Average()).ToList();
        var within = used.Select((g, i) => g.Sum(v => (v - means[i]) * (v - means[i]))).Sum() / used.Sum(g => g.Count - 1);
        withinVariance = within;
        var grand = means.Average();
        var betweenVariance = means.Sum(m => (m - grand) * (m - grand)) / (means.Count - 1);
        var chance = used.Average(g => within / g.Count);
        return Math.Max(0, betweenVariance - chance);
    }

    /// <summary>Runs per group that tell <paramref name="groups"/> groups apart at this effect size (f²) with 80 % power; null past <see cref="MostRuns"/>.</summary>
    public static int? RunsNeeded(int groups, double effectSquared)
    {
        if (groups < 2 || !(effectSquared > 0))
        {
            return null;
        }

        var df = groups - 1;
        var critical = Distributions.ChiSquareQuantile(1 - Alpha, df);
        bool Enough(int n) => 1 - Distributions.NoncentralChiSquareCdf(critical, df, groups * n * effectSquared) >= Power;
        int low = 1, high = 2;
        while (!Enough(high))
        {
            low = high;
            high *= 2;
            if (high > MostRuns)
            {
                return null;
            }
        }

        while (high - low > 1)
        {
            var mid = (low + high) / 2;
            if (Enough(mid))
            {
                high = mid;
            }
            else
            {
                low = mid;
            }
        }

        return high;
    }

    /// <summary>The smallest effect (f²) that <paramref name="runs"/> per group would tell apart with 80 % power.</summary>
    public static double SmallestEffect(int groups, int runs)
    {
        if (groups < 2 || runs < 1)
        {
            return double.PositiveInfinity;
        }

        var df = groups - 1;
        var critical = Distributions.ChiSquareQuantile(1 - Alpha, df);
        double low = 0, high = 1;
        while (1 - Distributions.NoncentralChiSquareCdf(critical, df, high) < Power)
        {
            high *= 2;
        }

        for (var i = 0; i < 100; i++)
        {
            var mid = (low + high) / 2;
            if (1 - Distributions.NoncentralChiSquareCdf(critical, df, mid) < Power)
            {
                low = mid;
            }
            else
            {
                high = mid;
            }
        }

        return high / (groups * (double)runs);
    }
}
