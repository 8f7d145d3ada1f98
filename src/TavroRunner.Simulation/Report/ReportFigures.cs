using System.Globalization;
using ScottPlot;
using TavroRunner.Simulation.Runs;

namespace TavroRunner.Simulation.Report;

/// <summary>Draws the report's plots, each with its axes in units and the one line that reads it.</summary>
internal static class ReportFigures
{
    private const int Width = 1200;
    private const int Height = 520;
    private const int ScoreBins = 30;

    /// <summary>Scores below this share the first bin of the score plot, in points.</summary>
    private const double LowestBinnedScore = 10;
    private const int SurvivalPoints = 240;

    /// <summary>Pixels per character row of the heat map: room for a legible label.</summary>
    private const int HeatRowPixels = 17;

    private const float FontSize = 15;

    public static ReportFigure Scores(IReadOnlyList<SkillGroup> groups)
    {
        // Levels score orders of magnitude apart, so the bins are even on a log scale and each level shows its shape.
        var plot = NewPlot("Score distribution by skill level", "Score at the end of the run (points, log scale)", "Share of runs in the bin (%)");
        var scores = groups.SelectMany(g => g.Runs).Select(r => (double)r.Score).DefaultIfEmpty(LowestBinnedScore).ToList();
        var bottom = Math.Log10(Math.Max(LowestBinnedScore, scores.Min()));
        var top = Math.Max(bottom + 1, Math.Log10(Math.Max(LowestBinnedScore, scores.Max())));
        var binWidth = (top - bottom) / ScoreBins;
        var peak = 1.0;
        foreach (var group in groups)
        {
            var counts = new double[ScoreBins];
            foreach (var run in group.Runs)
            {
                var at = (Math.Log10(Math.Max(LowestBinnedScore, run.Score)) - bottom) / binWidth;
                counts[Math.Clamp((int)at, 0, ScoreBins - 1)]++;
            }

            var xs = Enumerable.Range(0, ScoreBins).Select(i => bottom + (i + 0.5) * binWidth).ToArray();
            var ys = counts.Select(c => 100 * c / Math.Max(1, group.Runs.Count)).ToArray();
            peak = Math.Max(peak, ys.Max());
            var line = plot.Add.Scatter(xs, ys);
            line.LegendText = group.Name;
            line.LineWidth = 2;
            line.MarkerSize = 5;
        }

        LogTicks(plot.Axes.Bottom, (int)Math.Floor(bottom), (int)Math.Ceiling(top));
        plot.Axes.SetLimits(bottom - binWidth, top + binWidth, 0, 1.08 * peak);
        var medians = string.Join(", ", groups.Select(g => $"{g.Name} {Points(Median(g.Runs.Select(r => (double)r.Score)))}"));
        return Figure("scores", plot, Height, Alignment.UpperLeft, $"Median score: {medians} points.");
    }

    public static ReportFigure Survival(IReadOnlyList<SkillGroup> groups, double maxSeconds)
    {
        var plot = NewPlot("Survival: runs still alive against time", "Time running, revives included (game seconds)", "Runs still alive (%)");
        var readings = new List<string>();
        foreach (var group in groups)
        {
            var xs = Enumerable.Range(0, SurvivalPoints + 1).Select(i => maxSeconds * i / SurvivalPoints).ToArray();
            var ys = xs.Select(t => 100.0 * group.Runs.Count(r => r.Seconds > t || r.EndedBy == RunResult.Survived) / Math.Max(1, group.Runs.Count)).ToArray();
            var line = plot.Add.ScatterLine(xs, ys);
            line.LegendText = group.Name;
            line.LineWidth = 2;
            var survived = 100.0 * group.Runs.Count(r => r.EndedBy == RunResult.Survived) / Math.Max(1, group.Runs.Count);
            readings.Add($"{group.Name} half gone by {Median(group.Runs.Select(r => r.Seconds)):0} s, {survived:0}% reach {maxSeconds:0} s");
        }

        plot.Axes.SetLimits(0, maxSeconds, 0, 102);
        return Figure("survival", plot, Height, Alignment.UpperRight, $"Runs alive: {string.Join("; ", readings)}.");
    }

    public static ReportFigure DeathHeatMap(IReadOnlyList<int> characters, IReadOnlyList<RunResult> results, SpawnShares shares)
    {
        var plot = NewPlot("Deaths by obstacle kind for every character", "Obstacle kind: the spawner's entry, re-skinned by each character · its share of spawns", "Character");
        var rows = characters.Count;
        var cells = new double[rows, shares.Count];
        var worst = (Ratio: 0.0, Character: -1, Kind: -1);
        for (var row = 0; row < rows; row++)
        {
            var rates = RelativeDeathRates(results.Where(r => r.Character == characters[row]), shares);
            for (var kind = 0; kind < shares.Count; kind++)
            {
                cells[row, kind] = rates[kind];
                if (rates[kind] > worst.Ratio)
                {
                    worst = (rates[kind], characters[row], kind);
                }
            }
        }

        if (worst.Character < 0)
        {
            // A map of nothing but blanks has no colour scale to draw; the page says why it is empty.
            plot.Add.Annotation("No run ended on an obstacle.");
            return Figure("deaths", plot, Height, Alignment.UpperRight, "No run ended on an obstacle.");
        }

        var map = plot.Add.Heatmap(cells);
        map.Colormap = new ScottPlot.Colormaps.Viridis();
        // Even is 1; the scale starts at 0 and reaches at least 2, so a pale cell always means twice the mean.
        map.ManualRange = new ScottPlot.Range(0, Math.Max(2, worst.Ratio));
        var bar = plot.Add.ColorBar(map);
        bar.Label = "Death rate per spawn (1 = the character's mean)";
        bar.LabelStyle.FontSize = FontSize;
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            [.. Enumerable.Range(0, shares.Count).Select(k => (double)k)],
            [.. Enumerable.Range(0, shares.Count).Select(k => $"kind {k} · {Percent(shares[k])}")]);
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            [.. Enumerable.Range(0, rows).Select(row => (double)(rows - 1 - row))],
            [.. characters.Select(Roster.Label)]);
        plot.Axes.Left.TickLabelStyle.FontSize = 11;
        // Cells are centred on whole coordinates, the first row at the top.
        plot.Axes.SetLimits(-0.5, shares.Count - 0.5, -0.5, rows - 0.5);
        var reading = worst.Character < 0
            ? "No run ended on an obstacle."
            : $"The most lopsided cell: {Roster.Label(worst.Character)} dies on kind {worst.Kind} ({Roster.ObstacleName(worst.Character, worst.Kind)}) {worst.Ratio:0.0} times as often as its mean, for how often that kind comes; blank cells had no deaths.";
        return Figure("deaths", plot, 140 + rows * HeatRowPixels, Alignment.UpperRight, reading);
    }

    /// <param name="skill">The level the ranking's runs were played at.</param>
    public static ReportFigure CharacterScores(IReadOnlyList<CharacterScore> ranked, string skill)
    {
        var plot = NewPlot($"Mean score per character at the {skill} level, hardest first", "Rank from the hardest character (1) to the easiest", "Mean score ± its standard error (points)");
        var xs = Enumerable.Range(1, ranked.Count).Select(i => (double)i).ToArray();
        var bars = plot.Add.Bars(xs, [.. ranked.Select(c => c.Mean)]);
        bars.Color = Colors.SteelBlue;
        var errors = plot.Add.ErrorBar(xs, [.. ranked.Select(c => c.Mean)], [.. ranked.Select(c => c.StandardError)]);
        errors.Color = Colors.Black;
        plot.Axes.SetLimitsY(0, 1.08 * ranked.Select(c => c.Mean + c.StandardError).DefaultIfEmpty(1).Max());
        var reading = ranked.Count == 0 ? "No runs." : $"Means run from {Points(ranked[0].Mean)} ({Roster.Label(ranked[0].Character)}, hardest) to {Points(ranked[^1].Mean)} ({Roster.Label(ranked[^1].Character)}, easiest); runs of one character spread by ±{Points(ranked.Average(c => c.Spread))} (standard deviation), so a mean is known to ±{Points(ranked.Average(c => c.StandardError))}.";
        return Figure("characters", plot, Height, Alignment.UpperLeft, reading);
    }

    public static ReportFigure CoinsAgainstTime(IReadOnlyList<SkillGroup> groups)
    {
        var plot = NewPlot("Coins per run against the run's length", "Time running, revives included (game seconds)", "Coins picked up in the run (coins)");
        foreach (var group in groups)
        {
            var dots = plot.Add.ScatterPoints(group.Runs.Select(r => r.Seconds).ToArray(), group.Runs.Select(r => (double)r.Coins).ToArray());
            dots.LegendText = group.Name;
            dots.MarkerSize = 4;
        }

        var all = groups.SelectMany(g => g.Runs).ToList();
        var perMinute = 60 * all.Sum(r => r.Coins) / Math.Max(1e-9, all.Sum(r => r.Seconds));
        var means = string.Join(", ", groups.Select(g => $"{g.Name} {g.Runs.Average(r => r.Coins):0.#}"));
        plot.Axes.Margins(bottom: 0, left: 0);
        return Figure("coins", plot, Height, Alignment.UpperLeft, $"Runs pay {perMinute:0.#} coins per minute of running; mean coins per run: {means}.");
    }

    public static ReportFigure RosterCost(IReadOnlyList<SkillGroup> groups, Economy economy)
    {
        var plot = NewPlot("Runs to unlock the coin-priced characters, cheapest first", "Coin-priced characters bought (count)", "Runs needed so far (runs, log scale)");
        var readings = new List<string>();
        foreach (var group in groups)
        {
            var perRun = group.Runs.Average(r => r.Coins);
            var spent = 0.0;
            var ys = new List<double>();
            foreach (var (_, price) in economy.CoinPrices)
            {
                spent += price;
                ys.Add(Math.Log10(Math.Max(1, spent / Math.Max(1e-9, perRun))));
            }

            var line = plot.Add.Scatter(Enumerable.Range(1, ys.Count).Select(i => (double)i).ToArray(), ys.ToArray());
            line.LegendText = group.Name;
            line.LineWidth = 2;
            line.MarkerSize = 3;
            readings.Add($"{group.Name} {economy.CoinsToEarn / Math.Max(1e-9, perRun):N0}");
        }

        LogTicks(plot.Axes.Left, 0, 6);
        plot.Axes.Margins(bottom: 0);
        return Figure("economy", plot, Height, Alignment.LowerRight,
            $"Runs to unlock the whole roster (besides its {economy.UnlockVideos} unlock videos): {string.Join(", ", readings)}.");
    }

    /// <summary>Each kind's deaths per unit of spawn share, over the mean of the six; NaN where nothing died.</summary>
    internal static double[] RelativeDeathRates(IEnumerable<RunResult> runs, SpawnShares shares)
    {
        var deaths = new double[shares.Count];
        foreach (var run in runs.Where(r => r.EndedBy != RunResult.Survived))
        {
            deaths[run.EndedBy]++;
        }

        var rates = deaths.Select((d, k) => shares[k] > 0 ? d / shares[k] : 0).ToArray();
        var mean = rates.Average();
        return [.. rates.Select(r => mean > 0 && r > 0 ? r / mean : double.NaN)];
    }

    internal static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>Ticks at the powers of ten from 10^<paramref name="first"/> to 10^<paramref name="last"/> on an axis that plots log10 values.</summary>
    private static void LogTicks(ScottPlot.IAxis axis, int first, int last)
    {
        var decades = Enumerable.Range(first, last - first + 1).ToArray();
        axis.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            [.. decades.Select(d => (double)d)], [.. decades.Select(d => Math.Pow(10, d).ToString("N0", CultureInfo.InvariantCulture))]);
    }

    internal static string Percent(double share) => string.Create(CultureInfo.InvariantCulture, $"{100 * share:0}%");

    internal static string Points(double value) => value.ToString("N0", CultureInfo.InvariantCulture);

    private static Plot NewPlot(string title, string xLabel, string yLabel)
    {
        var plot = new Plot();
        plot.Title(title, size: FontSize + 5);
        plot.XLabel(xLabel, size: FontSize + 1);
        plot.YLabel(yLabel, size: FontSize + 1);
        plot.Axes.Bottom.TickLabelStyle.FontSize = FontSize - 1;
        plot.Axes.Left.TickLabelStyle.FontSize = FontSize - 1;
        return plot;
    }

    /// <param name="legend">The corner the data leave free.</param>
    private static ReportFigure Figure(string id, Plot plot, int height, Alignment legend, string reading)
    {
        if (plot.GetPlottables().Any(p => p.LegendItems.Any(item => !string.IsNullOrEmpty(item.LabelText))))
        {
            plot.ShowLegend(legend);
            plot.Legend.FontSize = FontSize;
        }

        var png = plot.GetImage(Width, height).GetImageBytes(ImageFormat.Png);
        return new ReportFigure(id, plot.Axes.Title.Label.Text, png, reading);
    }
}
