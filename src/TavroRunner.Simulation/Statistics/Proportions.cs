namespace TavroRunner.Simulation.Statistics;

/// <summary>Shares of runs and the tests on them.</summary>
public static class Proportions
{
    private const double Z95 = 1.959963984540054;

    /// <summary>The Wilson 95 % interval of <paramref name="successes"/> in <paramref name="n"/>.</summary>
    public static (double Low, double High) Wilson(int successes, int n)
    {
        if (n <= 0)
        {
            return (0, 1);
        }

        var p = (double)successes / n;
        var z2 = Z95 * Z95;
        var centre = (p + z2 / (2 * n)) / (1 + z2 / n);
        var half = Z95 * Math.Sqrt(p * (1 - p) / n + z2 / (4.0 * n * n)) / (1 + z2 / n);
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>
    /// McNemar's test on paired runs (the same seed played two ways): <paramref name="onlyFirst"/> pairs where
    /// only the first succeeded, <paramref name="onlySecond"/> where only the second did; the two-sided p-value.
    /// </summary>
    public static double McNemar(int onlyFirst, int onlySecond)
    {
        var discordant = onlyFirst + onlySecond;
        if (discordant == 0)
        {
            return 1;
        }

        var z = (Math.Abs(onlyFirst - onlySecond) - 1.0) / Math.Sqrt(discordant);
        return Math.Min(1, 2 * Distributions.NormalUpperTail(Math.Max(0, z)));
    }

    /// <summary>The two-sided p-value of two independent shares being one (the pooled z test).</summary>
    public static double TwoShares(int successesA, int nA, int successesB, int nB)
    {
        if (nA == 0 || nB == 0)
        {
            return 1;
        }

        var pooled = (double)(successesA + successesB) / (nA + nB);
        var spread = Math.Sqrt(pooled * (1 - pooled) * (1.0 / nA + 1.0 / nB));
        return spread > 0 ? 2 * Distributions.NormalUpperTail(Math.Abs((double)successesA / nA - (double)successesB / nB) / spread) : 1;
    }
}
