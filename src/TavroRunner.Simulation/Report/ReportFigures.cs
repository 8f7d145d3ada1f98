/*
 * Turns simulated runs, grouped by skill level or pooled by character or shape, into PNG charts,
 * each paired with a sentence giving its main numbers. A chart method starts from NewPlot, adds
 * its series, adjusts the axes and passes the plot to Figure, which renders it. No state is kept
 * between calls, but the order of the input lists matters: it decides level colours, row order and
 * which entries the sentences quote. DeathRate has Expose fill its bins of deaths and running
 * time, while the survival charts sample the curve that Curve builds. Log-scaled charts plot log10
 * values and label the ticks with plain numbers.
 */
using System.Globalization;
using ScottPlot;
using TavroRunner.Simulation.Rules;
using TavroRunner.Simulation.Runs;
using TavroRunner.Simulation.Statistics;

namespace TavroRunner.Simulation.Report;

/// <summary>Draws the report's plots, each with its axes in units and the one line that reads it.</summary>
internal static class ReportFigures
{
    /// <summary>
    /// Image width in pixels, shared by the charts because Figure takes a height but no width.
    /// </summary>
    private const int Width = 1200;
    /// <summary>
    /// Image height in pixels of the charts without named rows; those with rows add RowPixels per
    /// row to a fixed allowance for title and axes instead.
    /// </summary>
    private const int Height = 520;
    private const int ScoreBins = 30;

    /// <summary>Scores below this share the first bin of the score plot, in points.</summary>
    private const double LowestBinnedScore = 10;
    /// <summary>
    /// Steps along the time axis, not points: the curves are sampled at one more than this so that
    /// both 0 and the time limit are included. A limit of 600 s gives a sample every 2.5 s.
    /// </summary>
    private const int SurvivalPoints = 240;
    private const int TimeBins = 20;
    private const int SpeedBins = 10;

    /// <summary>Pixels per row of a plot with a named row per character or shape: room for a legible label.</summary>
    private const int RowPixels = 17;

    private const float FontSize = 15;
    /// <summary>
    /// Standard errors either side of a mean that hold 95% of a normal distribution. A mean of
    /// 1,000 with a standard error of 50 gets an interval of about 902 to 1,098.
    /// </summary>
    private const double Z95 = 1.959963984540054;

    /// <summary>Game seconds of running a bin of the death-rate plots needs before its rate is drawn.</summary>
    private const double MinimumExposureSeconds = 60;

    public static ReportFigure Scores(IReadOnlyList<SkillGroup> groups, double maxSeconds)
    {
        // Levels score orders of magnitude apart, so the bins are even on a log scale and each level shows its
        // shape. Runs cut at the time limit are not scores a player reached by dying: they get a bin of their own.
        var plot = NewPlot("Score distribution by skill level", "Score at the end of the run (points, log scale)", "Share of the level's runs in the bin (%)");
        // The range is taken over the deaths of all levels together, so the levels share bins and
        // their lines can be compared. The default value keeps Min and Max from throwing when no
        // run died.
        var died = groups.SelectMany(g => g.Runs).Where(r => r.Outcome == RunOutcome.Died).Select(r => (double)r.Score).DefaultIfEmpty(LowestBinnedScore).ToList();
        var bottom = Math.Log10(Math.Max(LowestBinnedScore, died.Min()));
        // At least one decade is kept between the ends, so the bin width cannot be zero when all
        // scores are equal. With no deaths the range is 1 to 2, that is 10 to 100 points.
        var top = Math.Max(bottom + 1, Math.Log10(Math.Max(LowestBinnedScore, died.Max())));
        var binWidth = (top - bottom) / ScoreBins;
        // Centre of the cut runs' bars, three bin widths past the last score bin so that they do
        // not read as scores.
        var cutAt = top + 3 * binWidth;
        // Starts at 1% so that the vertical axis keeps some height even if the groups hold no
        // runs.
        var peak = 1.0;
        var readings = new List<string>();
        for (var g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            var counts = new double[ScoreBins];
            foreach (var run in group.Runs.Where(r => r.Outcome == RunOutcome.Died))
            {
                // Position in bins from the left edge. With bottom 1 and a bin width of 0.1, a
                // score of 2,000 has log10 3.301 and lands at 23.01, so in bin 23.
                var at = (Math.Log10(Math.Max(LowestBinnedScore, run.Score)) - bottom) / binWidth;
                // The highest score sits exactly on the upper edge, at position ScoreBins, and the
                // clamp moves it into the last bin instead of past the array.
                counts[Math.Clamp((int)at, 0, ScoreBins - 1)]++;
            }

            var xs = Enumerable.Range(0, ScoreBins).Select(i => bottom + (i + 0.5) * binWidth).ToArray();
            // Divided by all the level's runs, not just those that died, so the line and the cut
            // bar are parts of the same whole. A level with 40% of its runs cut has bins that sum
            // to at most 60%.
            var ys = counts.Select(c => 100 * c / Math.Max(1, group.Runs.Count)).ToArray();
            var line = plot.Add.Scatter(xs, ys);
            line.LegendText = group.Name;
            line.LineWidth = 2;
            line.MarkerSize = 5;
            var cut = 100.0 * group.Runs.Count(r => r.Outcome == RunOutcome.Cut) / Math.Max(1, group.Runs.Count);
            // The levels' bars stand side by side, centred on cutAt: three levels are offset by
            // −1.2, 0 and 1.2 bin widths, and a bar 1.1 wide leaves a small gap. The colour is
            // read from the line just added, which ties the bar to its level without a second
            // legend entry.
            plot.Add.Bar(new Bar
            {
                Position = cutAt + (g - (groups.Count - 1) / 2.0) * binWidth * 1.2,
                Value = cut,
                Size = binWidth * 1.1,
                FillColor = line.Color,
                LineWidth = 0,
            });
            peak = Math.Max(peak, Math.Max(ys.Max(), cut));
            // A median of no deaths would read as a score of 0, which no run made.
            var groupDied = group.Runs.Where(r => r.Outcome == RunOutcome.Died).Select(r => (double)r.Score).ToList();
            // Median returns 0 for an empty list, so the count is checked before it is called.
            var median = groupDied.Count == 0 ? "none died" : $"{Points(Median(groupDied))} points";
            readings.Add($"{group.Name} {median} ({Percent(cut / 100)} cut)");
        }

        var decades = ScoreDecades(bottom, top);
        // Tick positions are log10 values because the data are plotted that way, while the labels
        // show the points: position 3 reads 1,000. The cut bars' centre gets a text label in place
        // of a score.
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            [.. decades.Select(d => (double)d), cutAt],
            [.. decades.Select(d => Math.Pow(10, d).ToString("N0", CultureInfo.InvariantCulture)), $"cut at {maxSeconds:0} s"]);
        // Halfway between the end of the score bins and the centre of the cut bars, to separate
        // the two scales.
        plot.Add.VerticalLine(top + 1.5 * binWidth, 1, Colors.Gray, LinePattern.Dotted);
        // The right edge moves out with the number of levels so that the outermost cut bar stays
        // in view: three levels reach 1.75 bin widths past cutAt, and the axis runs to 3. The top
        // leaves 8% above the tallest point or bar.
        plot.Axes.SetLimits(bottom - binWidth, cutAt + 2 * binWidth * Math.Max(1, groups.Count / 2.0), 0, 1.08 * peak);
        return Figure("scores", plot, Height, Alignment.UpperLeft,
            $"Median score of the runs that died: {string.Join(", ", readings)}; the bars on the right are the runs still going at {maxSeconds:0} s, whose scores the time limit set.");
    }

    /// <summary>
    /// The decades (log10 of the score) labelled under the score plot: those within the score bins, which end at
    /// <paramref name="top"/>. Past them the axis holds the cut runs' bars, three bins on, where a decade would claim
    /// scores nobody reached and its label ran into the "cut at" one.
    /// </summary>
    internal static int[] ScoreDecades(double bottom, double top)
    {
        // Scores passes a top at least one above bottom, so the range holds two decades or more.
        // Flooring top keeps the last tick within the bins: a top of 4.4 ends at 4, labelled
        // 10,000.
        var first = (int)Math.Floor(bottom);
        var last = (int)Math.Floor(top);
        return Enumerable.Range(first, last - first + 1).ToArray();
    }

    public static ReportFigure Survival(IReadOnlyList<SkillGroup> groups, double maxSeconds)
    {
        // Survival is estimated rather than counted, because a run cut by the time limit shows
        // only that it lasted that long. Curve gives such runs to the estimator as unfinished
        // instead of as deaths.
        var plot = NewPlot("Survival: runs still alive against time, with 95% bands", "Time running, revives included (game seconds)", "Runs still alive (%)");
        var readings = new List<string>();
        var palette = new ScottPlot.Palettes.Category10();
        for (var g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            var curve = Curve(group);
            var xs = Enumerable.Range(0, SurvivalPoints + 1).Select(i => maxSeconds * i / SurvivalPoints).ToArray();
            // One lookup per time gives the estimate and both ends of its band, so the line and
            // the band share the same x values.
            var points = xs.Select(curve.At).ToArray();
            var colour = palette.GetColor(g);
            var band = plot.Add.FillY(xs, [.. points.Select(p => 100 * p.Low)], [.. points.Select(p => 100 * p.High)]);
            // Kept translucent so that where two levels' bands overlap, both stay visible.
            band.FillColor = colour.WithAlpha(0.25);
            band.LineWidth = 0;
            var line = plot.Add.ScatterLine(xs, [.. points.Select(p => 100 * p.Survival)]);
            line.LegendText = group.Name;
            line.LineWidth = 2;
            line.Color = colour;
            // The sentence quotes the curve at the time limit, the same value as the last sample
            // drawn.
            var end = curve.At(maxSeconds);
            readings.Add(string.Create(CultureInfo.InvariantCulture, $"{group.Name} {100 * end.Survival:0}% (95% band {100 * end.Low:0}–{100 * end.High:0}%)"));
        }

        // The axis ends a little above 100 so that the flat start of a curve is not hidden by the
        // frame.
        plot.Axes.SetLimits(0, maxSeconds, 0, 102);
        return Figure("survival", plot, Height, Alignment.UpperRight, $"Runs alive at {maxSeconds:0} s (Kaplan–Meier, Greenwood's bands): {string.Join("; ", readings)}.");
    }

    /// <summary>Two reports' survival curves, level by level: A drawn solid, B dashed, each with its 95% band.</summary>
    public static ReportFigure SurvivalCompared(IReadOnlyList<SkillGroup> a, IReadOnlyList<SkillGroup> b, double maxSeconds)
    {
        var plot = NewPlot("Survival: A (solid) against B (dashed), with 95% bands", "Time running, revives included (game seconds)", "Runs still alive (%)");
        var palette = new ScottPlot.Palettes.Category10();
        var xs = Enumerable.Range(0, SurvivalPoints + 1).Select(i => maxSeconds * i / SurvivalPoints).ToArray();
        // A's order of levels fixes the colours for both sides, so a level keeps its colour even
        // if B lists its levels in another order.
        var levels = a.Select(g => g.Name).ToList();
        foreach (var (groups, side) in new[] { (a, "A"), (b, "B") })
        {
            foreach (var group in groups)
            {
                var colour = palette.GetColor(levels.IndexOf(group.Name));
                // The curve is built once per group, since the object behind a method group is
                // evaluated when the delegate is made, not for each time sampled.
                var points = xs.Select(Curve(group).At).ToArray();
                var band = plot.Add.FillY(xs, [.. points.Select(p => 100 * p.Low)], [.. points.Select(p => 100 * p.High)]);
                band.FillColor = colour.WithAlpha(0.15);
                band.LineWidth = 0;
                var line = plot.Add.ScatterLine(xs, [.. points.Select(p => 100 * p.Survival)]);
                line.LegendText = $"{group.Name} ({side})";
                line.LineWidth = 2;
                line.Color = colour;
                line.LinePattern = side == "A" ? LinePattern.Solid : LinePattern.Dashed;
            }
        }

        plot.Axes.SetLimits(0, maxSeconds, 0, 102);
        // Uses the same id as the single-report survival chart, so the two share one name in
        // whatever is keyed by id.
        return Figure("survival", plot, Height, Alignment.UpperRight, "Where the bands of a level's two curves part, its survival differs by more than chance at that time.");
    }

    /// <summary>Deaths per minute of running against the run's time, or against the world speed of the moment.</summary>
    public static ReportFigure DeathRate(IReadOnlyList<SkillGroup> groups, GameRules rules, double maxSeconds, bool bySpeed)
    {
        var plot = bySpeed
            ? NewPlot("Death rate against world speed, with 95% intervals", "World speed at the moment (units per second)", "Obstacle contacts per minute of running")
            : NewPlot("Death rate against time, with 95% intervals", "Time running, revives included (game seconds)", "Obstacle contacts per minute of running");
        // Taking the smaller and larger of the two speeds keeps the range in ascending order
        // whichever way the rules set them.
        var low = bySpeed ? Math.Min(rules.StartSpeed, rules.MaxSpeed) : 0;
        // The small addition puts the top speed just inside the last bin instead of on its edge.
        var high = bySpeed ? Math.Max(rules.StartSpeed, rules.MaxSpeed) + 1e-6 : maxSeconds;
        var bins = bySpeed ? SpeedBins : TimeBins;
        if (high - low < 1e-3)
        {
            // With equal start and top speeds the range would be almost empty and the bins of next
            // to no width. Both at 12 gives a range of 12 to 13, in bins 0.1 wide.
            high = low + 1;
        }

        var width = (high - low) / bins;
        var peak = 0.0;
        var readings = new List<string>();
        var palette = new ScottPlot.Palettes.Category10();
        for (var g = 0; g < groups.Count; g++)
        {
            var deaths = new double[bins];
            var exposure = new double[bins];
            foreach (var run in groups[g].Runs)
            {
                // Adds into the two arrays in place, so that after this loop they hold the totals
                // of the whole level.
                Expose(run, rules, low, width, bins, bySpeed, deaths, exposure);
            }

            var xs = new List<double>();
            var ys = new List<double>();
            var lows = new List<double>();
            var highs = new List<double>();
            for (var b = 0; b < bins; b++)
            {
                // Too little running in a bin says nothing about its rate.
                if (exposure[b] < MinimumExposureSeconds)
                {
                    // A skipped bin adds no point, so the line and band run straight from one
                    // neighbouring bin to the next.
                    continue;
                }

                // The interval is found for the count and then scaled like the rate. 12 deaths in
                // 600 s are 1.2 per minute; the count's interval of about 6.2 to 21.0 becomes 0.62
                // to 2.10 per minute.
                var (lowCount, highCount) = PoissonInterval((int)deaths[b]);
                xs.Add(low + (b + 0.5) * width);
                ys.Add(60 * deaths[b] / exposure[b]);
                lows.Add(60 * lowCount / exposure[b]);
                highs.Add(60 * highCount / exposure[b]);
            }

            var colour = palette.GetColor(g);
            // A level with too little running in all its bins has no band to fill; its line is
            // still added, without points.
            if (xs.Count > 0)
            {
                var band = plot.Add.FillY(xs.ToArray(), lows.ToArray(), highs.ToArray());
                band.FillColor = colour.WithAlpha(0.2);
                band.LineWidth = 0;
            }

            var line = plot.Add.Scatter(xs.ToArray(), ys.ToArray());
            line.LegendText = groups[g].Name;
            line.LineWidth = 2;
            line.MarkerSize = 5;
            line.Color = colour;
            peak = Math.Max(peak, ys.DefaultIfEmpty(0).Max());
            // Uses all the bins, including those too thin to be drawn, so the quoted rate can
            // differ from what the line suggests. The tiny floor avoids dividing by zero when
            // nothing ran.
            var total = 60 * deaths.Sum() / Math.Max(1e-9, exposure.Sum());
            readings.Add(string.Create(CultureInfo.InvariantCulture, $"{groups[g].Name} {total:0.00}"));
        }

        // The height follows the rates, not the tops of their intervals; the extra half leaves
        // room for the bands without letting one wide interval flatten the lines.
        plot.Axes.SetLimits(low, high, 0, Math.Max(0.1, 1.5 * peak));
        return Figure(bySpeed ? "rate-speed" : "rate-time", plot, Height, Alignment.UpperLeft,
            $"Obstacle contacts per minute of running, revived ones included, over the whole plan: {string.Join(", ", readings)}. " +
            (bySpeed ? "Each life restarts at the start speed, so a revived run is slow again." : "Time counts from the run's start, across revives."));
    }

    /// <summary>Deaths by obstacle shape for every character: the spawner's six entries take the character's own shapes.</summary>
    public static ReportFigure ShapeHeatMap(IReadOnlyList<int> characters, IReadOnlyList<RunResult> results, SpawnShares shares, IReadOnlyList<ShapeDeaths> pooled)
    {
        var plot = NewPlot("Deaths by obstacle shape for every character", "Obstacle shape (most deadly for its share first, pooled over the characters)", "Character");
        var shapes = pooled.Select(s => s.Shape).ToList();
        // Columns follow the pooled order, so the heat map and the pooled chart rank the shapes
        // alike.
        var column = shapes.Select((s, i) => (s, i)).ToDictionary(x => x.s, x => x.i, StringComparer.Ordinal);
        var rows = characters.Count;
        // One column is kept even without shapes, so that the map has a width.
        var cells = new double[rows, Math.Max(1, shapes.Count)];
        // Character −1 marks that no death has been found, which is tested after the loop.
        var worst = (Ratio: 0.0, Character: -1, Kind: -1);
        for (var row = 0; row < rows; row++)
        {
            for (var c = 0; c < cells.GetLength(1); c++)
            {
                // NaN is the mark for a blank cell; a 0 would be coloured as a measured rate.
                cells[row, c] = double.NaN;
            }

            // Rates are relative to this character's own mean, so an easy character and a hard one
            // can be read on the same colour scale.
            var rates = RelativeDeathRates(results.Where(r => r.Character == characters[row]), shares);
            for (var kind = 0; kind < shares.Count; kind++)
            {
                if (!double.IsNaN(rates[kind]) && column.TryGetValue(Roster.ObstacleName(characters[row], kind), out var at))
                {
                    cells[row, at] = rates[kind];
                }

                // A comparison with NaN is false, so kinds without deaths cannot become the worst
                // cell.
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
        bar.Label = "Deaths per spawn (1 = the character's mean)";
        bar.LabelStyle.FontSize = FontSize;
        // The bar's axis is measured before its ticks exist, so it leaves no room for labels like "1.95" and its title
        // was drawn over them: give it the room the widest tick and the title take.
        bar.Axis.MinimumSize = 100;
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual([.. shapes.Select((_, i) => (double)i)], [.. shapes]);
        plot.Axes.Bottom.TickLabelStyle.Rotation = 60;
        plot.Axes.Bottom.TickLabelStyle.Alignment = Alignment.MiddleLeft;
        plot.Axes.Bottom.MinimumSize = 110;
        // Heights count down from the top because the plot's y axis points up: with 20 characters
        // the first label is at 19 and the last at 0, matching the map's rows.
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            [.. Enumerable.Range(0, rows).Select(row => (double)(rows - 1 - row))],
            [.. characters.Select(Roster.Label)]);
        plot.Axes.Left.TickLabelStyle.FontSize = 11;
        // Cells are centred on whole coordinates, the first row at the top.
        plot.Axes.SetLimits(-0.5, Math.Max(1, shapes.Count) - 0.5, -0.5, rows - 0.5);
        var reading = $"The most lopsided cell: {Roster.Label(worst.Character)} dies on its {Roster.ObstacleName(worst.Character, worst.Kind)} {worst.Ratio:0.0} times as often as on its mean obstacle, for how often it comes; blank cells are shapes a character does not use, or no deaths. One character's cells are noisy: the pooled chart above judges the shapes.";
        // The image grows with the roster so that the row labels stay legible: 20 characters give
        // 260 + 20 × 17 = 600 pixels.
        return Figure("deaths", plot, 260 + rows * RowPixels, Alignment.UpperRight, reading);
    }

    /// <summary>Each shape's deaths over its expected deaths, pooled over the characters that use it, with a 95% interval.</summary>
    public static ReportFigure ShapePool(IReadOnlyList<ShapeDeaths> pooled, IReadOnlyList<FairnessFinding> findings, double allowed)
    {
        var plot = NewPlot("Deaths per obstacle shape, pooled over the characters that use it", "Deaths over expected deaths (1 = as deadly as the obstacles beside it), ± 95% interval", "Obstacle shape");
        // A shape with no expected deaths has no meaningful ratio. Filtering keeps Pool's order,
        // so the first entry has the highest ratio and the last the lowest, which the sentence
        // below relies on.
        var shown = pooled.Where(s => s.Expected > 0).ToList();
        var rows = shown.Count;
        // Red follows the findings passed in, not the ratio: a bar can pass the allowed line and
        // stay blue because the check found too little evidence.
        var unfair = findings.Select(f => f.Shape.Shape).ToHashSet(StringComparer.Ordinal);
        var bars = plot.Add.Bars(shown.Select((s, i) => new Bar
        {
            Position = rows - 1 - i,
            Value = s.Ratio,
            FillColor = unfair.Contains(s.Shape) ? Colors.IndianRed : Colors.SteelBlue,
            LineWidth = 0,
        }).ToList());
        bars.Horizontal = true;
        for (var i = 0; i < rows; i++)
        {
            // The count is treated as uncertain and the expected deaths as fixed. 30 deaths where
            // 20 were expected give a ratio of 1.5, with an interval of about 20.2/20 to 42.8/20,
            // or 1.01 to 2.14.
            var (lowCount, highCount) = PoissonInterval(shown[i].Deaths);
            Interval(plot, rows - 1 - i, lowCount / shown[i].Expected, highCount / shown[i].Expected);
        }

        plot.Add.VerticalLine(1, 1, Colors.Black, LinePattern.Dotted);
        // The limit is drawn and labelled here but judges nothing; it should be the ratio the
        // findings were made with, or the line and the red bars tell different stories.
        plot.Add.VerticalLine(allowed, 2, Colors.IndianRed, LinePattern.Dashed).LegendText = string.Create(CultureInfo.InvariantCulture, $"allowed: {allowed:0.##}×");
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            [.. Enumerable.Range(0, rows).Select(i => (double)(rows - 1 - i))],
            [.. shown.Select(s => $"{s.Shape} ({s.Characters})")]);

        plot.Axes.Left.TickLabelStyle.FontSize = 12;
        // Wide enough for both the allowed line and the longest interval, so neither is lost when
        // the other is small. The default covers an empty list, on which Max would throw.
        plot.Axes.SetLimits(0, Math.Max(allowed * 1.2, shown.Select(s => PoissonInterval(s.Deaths).High / s.Expected).DefaultIfEmpty(1).Max() * 1.05), -0.7, rows - 0.3);
        var reading = shown.Count == 0 ? "No shape has deaths to pool."
            : string.Create(CultureInfo.InvariantCulture, $"Ratios run from {shown[^1].Ratio:0.00} ({shown[^1].Shape}) to {shown[0].Ratio:0.00} ({shown[0].Shape}); the number beside a shape is how many characters use it; red bars are the check's findings. Expected deaths share each character's deaths out over its obstacles by how often each comes.");
        return Figure("shapes", plot, 160 + rows * (RowPixels + 3), Alignment.LowerRight, reading);
    }

    /// <param name="skill">The level the ranking's runs were played at.</param>
    public static ReportFigure CharacterScores(IReadOnlyList<CharacterScore> ranked, string skill)
    {
        // Nothing is sorted here: the ranking must arrive with the lowest mean first, since the
        // title and the sentence call the first entry hardest and the last easiest.
        var plot = NewPlot($"Mean score per character at the {skill} level, hardest first", "Mean score ± 95% interval (points)", "Character");
        var rows = ranked.Count;
        var bars = plot.Add.Bars(ranked.Select((c, i) => new Bar
        {
            Position = rows - 1 - i,
            Value = c.Mean,
            FillColor = Colors.SteelBlue,
            LineWidth = 0,
        }).ToList());
        bars.Horizontal = true;
        for (var i = 0; i < rows; i++)
        {
            // The lower end stops at 0, where the axis starts, as a wide interval around a low
            // mean could otherwise go negative.
            Interval(plot, rows - 1 - i, Math.Max(0, ranked[i].Mean - Z95 * ranked[i].StandardError), ranked[i].Mean + Z95 * ranked[i].StandardError);
        }

        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            [.. Enumerable.Range(0, rows).Select(i => (double)(rows - 1 - i))],
            [.. ranked.Select(c => Roster.Label(c.Character))]);
        plot.Axes.Left.TickLabelStyle.FontSize = 11;
        plot.Axes.SetLimits(0, 1.05 * ranked.Select(c => c.Mean + Z95 * c.StandardError).DefaultIfEmpty(1).Max(), -0.7, rows - 0.3);
        // Spread describes how single runs differ, the standard error how well the mean is known,
        // so the sentence gives both. The empty case comes first because indexing and Average
        // would fail on it.
        var reading = ranked.Count == 0 ? "No runs." : $"Means run from {Points(ranked[0].Mean)} ({Roster.Label(ranked[0].Character)}, hardest) to {Points(ranked[^1].Mean)} ({Roster.Label(ranked[^1].Character)}, easiest); runs of one character spread by ±{Points(ranked.Average(c => c.Spread))} (standard deviation), so a mean is known to ±{Points(Z95 * ranked.Average(c => c.StandardError))} (95%).";
        return Figure("characters", plot, 140 + rows * RowPixels, Alignment.LowerRight, reading);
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
        // Total coins over total time, so long runs weigh more than short ones. 10 coins in 60 s
        // and 50 in 100 s make 22.5 per minute, where averaging the two runs' own rates would give
        // 20.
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
            // The level's mean income turns prices into runs. Average throws on an empty sequence,
            // so a group must hold at least one run.
            var perRun = group.Runs.Average(r => r.Coins);
            var spent = 0.0;
            var ys = new List<double>();
            foreach (var (_, price) in economy.CoinPrices)
            {
                // The cost accumulates in the order the economy lists its prices, which has to be
                // cheapest first for the title to hold.
                spent += price;
                // At 100 coins per run, prices of 500 and 1,500 need 5 and then 20 runs, plotted
                // at about 0.70 and 1.30. The outer floor keeps the logarithm from going below 0,
                // and the inner one avoids dividing by zero for a level that earns nothing.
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

    /// <summary>The survival curve of a level's runs: a death ends one, the time limit cuts one.</summary>
    public static KaplanMeier Curve(SkillGroup group) =>
        new(group.Runs.Select(r => (r.Seconds, r.Outcome == RunOutcome.Died)));

    /// <summary>Each kind's deaths per unit of spawn share, over the mean of the six; NaN where nothing died.</summary>
    internal static double[] RelativeDeathRates(IEnumerable<RunResult> runs, SpawnShares shares)
    {
        var deaths = new double[shares.Count];
        // Kinds outside the spawn shares are skipped, as they would index past the array.
        foreach (var death in runs.SelectMany(r => r.Deaths).Where(d => d.Kind >= 0 && d.Kind < shares.Count))
        {
            deaths[death.Kind]++;
        }

        // Dividing by the share removes the effect of how often a kind comes. Shares of 0.75 and
        // 0.25 with 6 deaths each give rates of 8 and 24; their mean is 16, so the results are 0.5
        // and 1.5.
        var rates = deaths.Select((d, k) => shares[k] > 0 ? d / shares[k] : 0).ToArray();
        // A plain mean over the kinds, zeros included. It differs from FairnessCheck's expected
        // deaths, which weight by spawn share, so a cell here and a pooled ratio are not the same
        // measure.
        var mean = rates.Average();
        return [.. rates.Select(r => mean > 0 && r > 0 ? r / mean : double.NaN)];
    }

    /// <summary>
    /// An even count averages the two middle values: 2, 4, 7 and 9 give 5.5. An empty input gives
    /// 0, so callers that must tell it from a real 0 check first.
    /// </summary>
    internal static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// Takes a fraction, not a percentage: 0.254 becomes 25%.
    /// </summary>
    internal static string Percent(double share) => string.Create(CultureInfo.InvariantCulture, $"{100 * share:0}%");

    internal static string Points(double value) => value.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>Adds a run's deaths and its seconds of running to the bins of time or speed they fall in.</summary>
    private static void Expose(RunResult run, GameRules rules, double low, double width, int bins, bool bySpeed, double[] deaths, double[] exposure)
    {
        // Values beyond either end go to the nearest bin, so no death is dropped; one exactly at
        // the upper limit counts in the last bin.
        int Bin(double value) => Math.Clamp((int)Math.Floor((value - low) / width), 0, bins - 1);
        foreach (var death in run.Deaths)
        {
            deaths[Bin(bySpeed ? death.Speed : death.Seconds)]++;
        }

        if (!bySpeed)
        {
            for (var b = 0; b < bins; b++)
            {
                // The part of the run that falls inside this bin. A run of 70 s over bins of 30 s
                // adds 30, 30, 10 and then 0.
                exposure[b] += Math.Clamp(run.Seconds - (low + b * width), 0, width);
            }

            return;
        }

        // Lives: from the start to the first death, from each revive to the next, and the last to the cut.
        var lives = run.Deaths.Select(d => d.LifeSeconds).ToList();
        if (run.Outcome == RunOutcome.Cut)
        {
            // A cut run's last life ended without a death, so no entry records its length. Death
            // times count from the start of the run: cut at 600 s with the last death at 450 s, it
            // lasted 150 s. A run that died needs no such addition, as its final death carries
            // that life's length.
            lives.Add(run.Seconds - (run.Deaths.Count > 0 ? run.Deaths[^1].Seconds : 0));
        }

        foreach (var life in lives)
        {
            for (var b = 0; b < bins; b++)
            {
                // Lives are passed one at a time because speed starts over after a revive; adding
                // their lengths together would credit the run with speeds it did not reach.
                exposure[b] += rules.SecondsAtSpeed(life, low + b * width, low + (b + 1) * width);
            }
        }
    }

    /// <summary>The exact (Garwood) 95% interval of a Poisson count.</summary>
    private static (double Low, double High) PoissonInterval(int count) =>
        (count == 0 ? 0 : Distributions.ChiSquareQuantile(0.025, 2 * count) / 2, Distributions.ChiSquareQuantile(0.975, 2 * count + 2) / 2);

    /// <summary>A horizontal interval across a bar of a bar chart laid on its side.</summary>
    private static void Interval(Plot plot, double row, double low, double high)
    {
        var line = plot.Add.Line(low, row, high, row);
        line.Color = Colors.Black;
        line.LineWidth = 1.5f;
        line.MarkerSize = 0;
    }

    /// <summary>Ticks at the powers of ten from 10^<paramref name="first"/> to 10^<paramref name="last"/> on an axis that plots log10 values.</summary>
    private static void LogTicks(ScottPlot.IAxis axis, int first, int last)
    {
        // Both ends are included, so 0 to 6 labels 1, 10 and so on up to 1,000,000.
        var decades = Enumerable.Range(first, last - first + 1).ToArray();
        axis.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            [.. decades.Select(d => (double)d)], [.. decades.Select(d => Math.Pow(10, d).ToString("N0", CultureInfo.InvariantCulture))]);
    }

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
        // The legend depends on labelled series, so charts that name their rows on the axis, such
        // as the character scores, get no empty box.
        if (plot.GetPlottables().Any(p => p.LegendItems.Any(item => !string.IsNullOrEmpty(item.LabelText))))
        {
            plot.ShowLegend(legend);
            plot.Legend.FontSize = FontSize;
        }

        var png = plot.GetImage(Width, height).GetImageBytes(ImageFormat.Png);
        // The title is read back from the plot, so the text given to NewPlot serves both the image
        // and the record.
        return new ReportFigure(id, plot.Axes.Title.Label.Text, png, reading);
    }
}
