/*
 * Checks the statistics behind the report against published tables, hand-worked examples and
 * generated groups whose true spread is known. Distributions supplies the tails and quantiles that
 * the Kruskal–Wallis p-value is checked against. GroupPower and KaplanMeier are tested for plan
 * size, spread between groups and survival.
 */
using TavroRunner.Engine.Platform;
using TavroRunner.Simulation.Statistics;

namespace TavroRunner.Tests.Simulation.Statistics;

public sealed class StatisticsTests
{
    [Theory]
    [InlineData(3.841459, 1, 0.05)]
    [InlineData(6.634897, 1, 0.01)]
    [InlineData(18.307038, 10, 0.05)]
    [InlineData(124.342113, 100, 0.05)]
    public void Chi_square_tails_and_quantiles_match_the_tables(double x, int df, double tail)
    {
        Assert.Equal(tail, Distributions.ChiSquareUpperTail(x, df), 4);
        Assert.Equal(x, Distributions.ChiSquareQuantile(1 - tail, df), 2);
    }

    [Theory]
    [InlineData(0.975, 1.959964)]
    [InlineData(0.995, 2.575829)]
    [InlineData(0.0005, -3.290527)]
    public void Normal_quantiles_match_the_tables_and_invert_the_distribution(double p, double z)
    {
        Assert.Equal(z, Distributions.NormalQuantile(p), 4);
        Assert.Equal(p, Distributions.NormalCdf(z), 6);
    }

    [Theory]
    [InlineData(new double[] { 1, 2, 3 }, new double[] { 4, 5, 6 }, 3.857143)]
    [InlineData(new double[] { 1, 1, 2 }, new double[] { 2, 3, 3 }, 3.333333)] // ties share their ranks and H is corrected for them
    public void Kruskal_wallis_gives_the_textbook_h(double[] a, double[] b, double h)
    {
        // Without ties the rank sums are 6 and 15, so H = 12/(6·7) · (6² + 15²)/3 − 3·7 =
        // 3.857143. In the tied case the sums are 6.5 and 14.5, giving 3.0476, which is divided by
        // the tie correction 1 − 18/210 to reach 3.333333.
        var (statistic, df, p) = KruskalWallis.Test([a, b]);
        Assert.Equal((h, 1), (Math.Round(statistic, 6), df));
        Assert.Equal(Distributions.ChiSquareUpperTail(h, 1), p, 6);
    }

    [Fact]
    public void The_plan_size_for_a_medium_effect_among_three_groups_is_the_one_power_tables_give()
    {
        // Cohen's tables: f = 0.25 across three groups needs 52 per group for 80% power at 5%.
        Assert.InRange(GroupPower.RunsNeeded(3, 0.25 * 0.25)!.Value, 50, 54);
        // No number of runs can show an effect of zero, so the answer is null and not a huge
        // number.
        Assert.Null(GroupPower.RunsNeeded(106, 0));
        Assert.Equal(0.25 * 0.25, GroupPower.SmallestEffect(3, GroupPower.RunsNeeded(3, 0.25 * 0.25)!.Value), 2);
    }

    [Fact]
    public void Groups_that_differ_by_chance_alone_show_no_true_spread_and_groups_apart_show_theirs()
    {
        var random = new SeededRandom(3);
        double Noise() => random.Value() * 100;
        var alike = Enumerable.Range(0, 50).Select(_ => (IReadOnlyList<double>)[.. Enumerable.Range(0, 200).Select(_ => Noise())]).ToList();
        // Odd groups are shifted by 20, so the true means lie 10 either side of their middle; that
        // is the spread of 9 to 11 expected below.
        var apart = Enumerable.Range(0, 50).Select(g => (IReadOnlyList<double>)[.. Enumerable.Range(0, 200).Select(_ => Noise() + 20 * (g % 2))]).ToList();

        Assert.InRange(Math.Sqrt(GroupPower.TrueMeanVariance(alike, out _, out _)), 0, 2);
        Assert.InRange(Math.Sqrt(GroupPower.TrueMeanVariance(apart, out _, out _)), 9, 11);
        Assert.True(KruskalWallis.Test(alike).P > 0.01);
        Assert.True(KruskalWallis.Test(apart).P < 1e-6);
    }

    [Fact]
    public void Kaplan_meier_steps_at_deaths_keeps_cut_runs_at_risk_until_their_cut_and_bands_the_curve_by_greenwood()
    {
        // Deaths at 1, 3 and 3; cut at 2 and 4.
        var curve = new KaplanMeier([(1, true), (2, false), (3, true), (3, true), (4, false)]);

        Assert.Equal(1, curve.At(0.5).Survival);
        // One of five dies at 1, leaving 4/5. The cut at 2 makes no step.
        Assert.Equal(0.8, curve.At(2.5).Survival, 9);
        var late = curve.At(3.5);
        // After the cut, three are at risk at 3 and two die, so the curve falls to 0.8 · 1/3.
        Assert.Equal(0.8 / 3, late.Survival, 9);
        // Greenwood: 1/(5·4) + 2/(3·1), on the log-log scale.
        Assert.Equal((0.00968, 0.68614), (Math.Round(late.Low, 5), Math.Round(late.High, 5)));
    }
}
