namespace TavroRunner.Simulation.Statistics;

/// <summary>The Mann–Whitney rank test of two samples coming from one distribution (normal approximation, ties corrected).</summary>
public static class MannWhitney
{
    /// <summary>The two-sided p-value.</summary>
    public static double Test(IReadOnlyList<double> a, IReadOnlyList<double> b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a.Count == 0 || b.Count == 0)
        {
            return 1;
        }

        // Two groups of a Kruskal–Wallis test: its H is the square of Mann–Whitney's z.
        var (h, _, p) = KruskalWallis.Test([a, b]);
        return h > 0 ? p : 1;
    }
}
