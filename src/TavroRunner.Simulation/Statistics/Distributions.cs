namespace TavroRunner.Simulation.Statistics;

/// <summary>The few distribution functions the report's tests need, to double precision or near it.</summary>
public static class Distributions
{
    private const int SeriesTerms = 500;
    private const double Tiny = 1e-300;
    private const double Epsilon = 1e-15;

    /// <summary>Where the quantile's tail fit takes over from the central one.</summary>
    private const double LowTail = 0.02425;

    /// <summary>P(Z ≤ z) for a standard normal Z.</summary>
    public static double NormalCdf(double z) => 0.5 * Erfc(-z / Math.Sqrt(2));

    /// <summary>P(Z &gt; z) for a standard normal Z, accurate far into the tail.</summary>
    public static double NormalUpperTail(double z) => 0.5 * Erfc(z / Math.Sqrt(2));

    /// <summary>The z with P(Z ≤ z) = p (Acklam's rational approximation, refined by one Newton step).</summary>
    public static double NormalQuantile(double p)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(p, 0);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(p, 1);
        double[] a = [-39.69683028665376, 220.9460984245205, -275.9285104469687, 138.3577518672690, -30.66479806614716, 2.506628277459239];
        double[] b = [-54.47609879822406, 161.5858368580409, -155.6989798598866, 66.80131188771972, -13.28068155288572];
        double[] c = [-0.007784894002430293, -0.3223964580411365, -2.400758277161838, -2.549732539343734, 4.374664141464968, 2.938163982698783];
        double[] d = [0.007784695709041462, 0.3224671290700398, 2.445134137142996, 3.754408661907416];
        double x;
        if (p < LowTail)
        {
            var q = Math.Sqrt(-2 * Math.Log(p));
            x = (((((c[0] * q + c[1]) * q + c[2]) * q + c[3]) * q + c[4]) * q + c[5]) / ((((d[0] * q + d[1]) * q + d[2]) * q + d[3]) * q + 1);
        }
        else if (p <= 1 - LowTail)
        {
            var q = p - 0.5;
            var r = q * q;
            x = (((((a[0] * r + a[1]) * r + a[2]) * r + a[3]) * r + a[4]) * r + a[5]) * q / (((((b[0] * r + b[1]) * r + b[2]) * r + b[3]) * r + b[4]) * r + 1);
        }
        else
        {
            var q = Math.Sqrt(-2 * Math.Log(1 - p));
            x = -(((((c[0] * q + c[1]) * q + c[2]) * q + c[3]) * q + c[4]) * q + c[5]) / ((((d[0] * q + d[1]) * q + d[2]) * q + d[3]) * q + 1);
        }

        var e = NormalCdf(x) - p;
        return x - e * Math.Sqrt(2 * Math.PI) * Math.Exp(x * x / 2);
    }

    /// <summary>P(X &gt; x) for X chi-square with <paramref name="df"/> degrees of freedom.</summary>
    public static double ChiSquareUpperTail(double x, double df) => x <= 0 ? 1 : UpperRegularizedGamma(df / 2, x / 2);

    /// <summary>P(X ≤ x) for X chi-square with <paramref name="df"/> degrees of freedom and noncentrality <paramref name="lambda"/> (a Poisson mixture of central ones).</summary>
    public static double NoncentralChiSquareCdf(double x, double df, double lambda)
    {
        if (x <= 0)
        {
            return 0;
        }

        if (lambda <= 0)
        {
            return 1 - ChiSquareUpperTail(x, df);
        }

        // Sum outwards from the Poisson mode, where the weights are largest, until they no longer matter.
        var half = lambda / 2;
        var mode = (int)Math.Floor(half);
        var modeWeight = Math.Exp(-half + mode * Math.Log(half) - LogGamma(mode + 1));
        var sum = 0.0;
        var weight = modeWeight;
        for (var j = mode; j < mode + 10_000 && weight > 1e-17; j++)
        {
            sum += weight * LowerRegularizedGamma((df / 2) + j, x / 2);
            weight *= half / (j + 1);
        }

        weight = modeWeight;
        for (var j = mode - 1; j >= 0; j--)
        {
            weight *= (j + 1) / half;
            if (weight < 1e-17)
            {
                break;
            }

            sum += weight * LowerRegularizedGamma((df / 2) + j, x / 2);
        }

        return Math.Clamp(sum, 0, 1);
    }

    /// <summary>The x with P(X ≤ x) = p for X chi-square with <paramref name="df"/> degrees of freedom (by bisection).</summary>
    public static double ChiSquareQuantile(double p, double df)
    {
        double low = 0, high = Math.Max(1, df);
        while (1 - ChiSquareUpperTail(high, df) < p)
        {
            high *= 2;
        }

        for (var i = 0; i < 200 && high - low > 1e-10 * high; i++)
        {
            var mid = (low + high) / 2;
            if (1 - ChiSquareUpperTail(mid, df) < p)
            {
                low = mid;
            }
            else
            {
                high = mid;
            }
        }

        return (low + high) / 2;
    }

    /// <summary>ln Γ(x) for x &gt; 0 (Lanczos, g = 7).</summary>
    public static double LogGamma(double x)
    {
        double[] g = [0.99999999999980993, 676.5203681218851, -1259.1392167224028, 771.32342877765313, -176.61502916214059, 12.507343278686905, -0.13857109526572012, 9.9843695780195716e-6, 1.5056327351493116e-7];
        if (x < 0.5)
        {
            return Math.Log(Math.PI / Math.Abs(Math.Sin(Math.PI * x))) - LogGamma(1 - x);
        }

        x -= 1;
        var sum = g[0];
        for (var i = 1; i < g.Length; i++)
        {
            sum += g[i] / (x + i);
        }

        var t = x + 7.5;
        return 0.5 * Math.Log(2 * Math.PI) + (x + 0.5) * Math.Log(t) - t + Math.Log(sum);
    }

    /// <summary>P(a, x), the lower regularized incomplete gamma function.</summary>
    public static double LowerRegularizedGamma(double a, double x) => x <= 0 ? 0 : x < a + 1 ? GammaSeries(a, x) : 1 - GammaContinuedFraction(a, x);

    /// <summary>Q(a, x) = 1 − P(a, x), computed directly so that small tails keep their digits.</summary>
    public static double UpperRegularizedGamma(double a, double x) => x <= 0 ? 1 : x < a + 1 ? 1 - GammaSeries(a, x) : GammaContinuedFraction(a, x);

    /// <summary>The complementary error function (Numerical Recipes' Chebyshev fit, relative error under 1.2e-7).</summary>
    public static double Erfc(double x)
    {
        var z = Math.Abs(x);
        var t = 1 / (1 + 0.5 * z);
        var r = t * Math.Exp(-z * z - 1.26551223 + t * (1.00002368 + t * (0.37409196 + t * (0.09678418 + t * (-0.18628806 + t * (0.27886807 + t * (-1.13520398 + t * (1.48851587 + t * (-0.82215223 + t * 0.17087277)))))))));
        return x >= 0 ? r : 2 - r;
    }

    private static double GammaSeries(double a, double x)
    {
        var term = 1 / a;
        var sum = term;
        for (var n = 1; n < SeriesTerms; n++)
        {
            term *= x / (a + n);
            sum += term;
            if (Math.Abs(term) < Math.Abs(sum) * Epsilon)
            {
                break;
            }
        }

        return Math.Min(1, sum * Math.Exp(-x + a * Math.Log(x) - LogGamma(a)));
    }

    private static double GammaContinuedFraction(double a, double x)
    {
        // Lentz's method.
        var b = x + 1 - a;
        var c = 1 / Tiny;
        var d = 1 / b;
        var h = d;
        for (var i = 1; i < SeriesTerms; i++)
        {
            var an = -i * (i - a);
            b += 2;
            d = an * d + b;
            d = Math.Abs(d) < Tiny ? Tiny : d;
            c = b + an / c;
            c = Math.Abs(c) < Tiny ? Tiny : c;
            d = 1 / d;
            var delta = d * c;
            h *= delta;
            if (Math.Abs(delta - 1) < Epsilon)
            {
                break;
            }
        }

        return Math.Exp(-x + a * Math.Log(x) - LogGamma(a)) * h;
    }
}
