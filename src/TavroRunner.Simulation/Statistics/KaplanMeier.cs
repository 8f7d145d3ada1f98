namespace TavroRunner.Simulation.Statistics;

/// <summary>
/// The Kaplan–Meier survival curve of runs that end by dying or are cut (censored) at a time, with Greenwood's
/// variance and a 95 % band on the log-log scale, which stays within 0 and 1.
/// </summary>
public sealed class KaplanMeier
{
    private const double Z95 = 1.959963984540054;

    private readonly List<(double Time, double Survival, double Low, double High)> _steps = [];

    /// <param name="runs">Each run's time and whether it ended by dying (false: cut, still alive then).</param>
    public KaplanMeier(IEnumerable<(double Time, bool Died)> runs)
    {
        ArgumentNullException.ThrowIfNull(runs);
        var sorted = runs.OrderBy(r => r.Time).ThenByDescending(r => r.Died).ToList();
        var atRisk = sorted.Count;
        var survival = 1.0;
        var greenwood = 0.0;
        for (var i = 0; i < sorted.Count;)
        {
            var time = sorted[i].Time;
            var deaths = 0;
            var leaving = 0;
            while (i < sorted.Count && sorted[i].Time == time)
            {
                deaths += sorted[i].Died ? 1 : 0;
                leaving++;
                i++;
            }

            if (deaths > 0)
            {
                survival *= 1 - (double)deaths / atRisk;
                greenwood += atRisk > deaths ? deaths / ((double)atRisk * (atRisk - deaths)) : 0;
                var (low, high) = Band(survival, greenwood);
                _steps.Add((time, survival, low, high));
            }

            atRisk -= leaving;
        }
    }

    /// <summary>The share still alive just after <paramref name="time"/>, with its 95 % band.</summary>
    public (double Survival, double Low, double High) At(double time)
    {
        var result = (Survival: 1.0, Low: 1.0, High: 1.0);
        foreach (var step in _steps)
        {
            if (step.Time > time)
            {
                break;
            }

            result = (step.Survival, step.Low, step.High);
        }

        return result;
    }

    private static (double Low, double High) Band(double survival, double greenwood)
    {
        if (survival <= 0)
        {
            return (0, 0);
        }

        if (survival >= 1 || greenwood <= 0)
        {
            return (survival, survival);
        }

        var spread = Z95 * Math.Sqrt(greenwood) / Math.Abs(Math.Log(survival));
        return (Math.Pow(survival, Math.Exp(spread)), Math.Pow(survival, Math.Exp(-spread)));
    }
}
