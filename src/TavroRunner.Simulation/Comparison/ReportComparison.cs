/*
 * Compares two saved simulation reports and writes one self-contained HTML page of measures,
 * p-values and a survival figure. Write reads both reports, then Level and Shapes append
 * ComparedLine rows to one shared list. Holm then marks rows in that list, and only after that may
 * Page and the returned count read the marks. The correction depends on how many rows there are,
 * so a row added or dropped anywhere can change which others are marked.
 */
using System.Globalization;
using System.Net;
using System.Text;
using TavroRunner.Simulation.Planning;
using TavroRunner.Simulation.Report;
using TavroRunner.Simulation.Runs;
using TavroRunner.Simulation.Statistics;

namespace TavroRunner.Simulation.Comparison;

/// <summary>
/// Two reports side by side on one page: each skill level's survival, scores, coins and death rate, and each
/// obstacle shape's share of the deaths, with a test on every line and the lines that differ by more than
/// chance marked (Holm's correction over the whole page at 5%, so a long page does not find differences by luck).
/// </summary>
public static class ReportComparison
{
    /// <summary>
    /// The name is fixed, so a second comparison into the same directory overwrites the first page.
    /// </summary>
    public const string PageName = "index.html";

    public const string DefaultOutputDirectory = "simulation-comparison";

    /// <summary>
    /// The page's text spells out 5% on its own, so a change here needs the same change in Page.
    /// </summary>
    private const double Alpha = 0.05;

    /// <summary>Writes the page into <paramref name="output"/>; returns its path and how many lines differ by more than chance.</summary>
    public static (string Page, int Differences) Write(string a, string b, string output)
    {
        // Both reports are read before anything is created, so a read that throws leaves no output
        // behind.
        var first = SavedSimulation.Read(a);
        var second = SavedSimulation.Read(b);
        var lines = new List<ComparedLine>();
        // Levels are matched by exact, case-sensitive name and keep the first report's order,
        // which is also the order of the rows on the page.
        var levels = first.Plan.Settings.Skills.Select(s => s.Name).Intersect(second.Plan.Settings.Skills.Select(s => s.Name), StringComparer.Ordinal).ToList();
        var runsA = SimulationReport.MainRuns(first.Plan.Settings, first.Results);
        var runsB = SimulationReport.MainRuns(second.Plan.Settings, second.Results);
        foreach (var level in levels)
        {
            Level(lines, level, [.. runsA.Where(r => r.Skill == level)], [.. runsB.Where(r => r.Skill == level)], first.Plan.Settings.MaxSeconds, second.Plan.Settings.MaxSeconds);
        }

        // Each report's deaths are pooled against the shares from its own rules, so the two sides
        // may expect different deaths for one shape.
        Shapes(lines, runsA, runsB, SimulatedRun.ReadRules(first.Plan.Settings.Rules).Shares, SimulatedRun.ReadRules(second.Plan.Settings.Rules).Shares);
        // Runs once the list is complete and before the page is built: the thresholds need the
        // final row count, and the page shades by the marks set here.
        Holm(lines);
        Directory.CreateDirectory(output);
        var page = Path.Combine(output, PageName);
        // Both sides are narrowed to the shared levels, and the longer time limit is passed so
        // that it covers the runs of either report.
        var figure = ReportFigures.SurvivalCompared(
            SimulationReport.Groups(first.Plan.Settings.Skills.Where(l => levels.Contains(l.Name)), runsA),
            SimulationReport.Groups(second.Plan.Settings.Skills.Where(l => levels.Contains(l.Name)), runsB),
            Math.Max(first.Plan.Settings.MaxSeconds, second.Plan.Settings.MaxSeconds));
        File.WriteAllText(page, Page(first, second, levels, lines, figure));
        return (page, lines.Count(l => l.MoreThanChance));
    }

    private static void Level(List<ComparedLine> lines, string level, List<RunResult> a, List<RunResult> b, double maxA, double maxB)
    {
        // With no runs on one side there is nothing to test, and the averages below would throw on
        // an empty sequence, so the level adds no rows.
        if (a.Count == 0 || b.Count == 0)
        {
            return;
        }

        // Each share is printed with its own report's limit, because the two plans may cut runs at
        // different times.
        var cutA = a.Count(r => r.Outcome == RunOutcome.Cut);
        var cutB = b.Count(r => r.Outcome == RunOutcome.Cut);
        lines.Add(new ComparedLine(level, "Runs still going at the time limit",
            Share(cutA, a.Count, maxA), Share(cutB, b.Count, maxB), "two shares (z)", Proportions.TwoShares(cutA, a.Count, cutB, b.Count)));
        var scoresA = a.Select(r => (double)r.Score).ToList();
        var scoresB = b.Select(r => (double)r.Score).ToList();
        // The test ranks all the scores rather than comparing the two medians, so equal medians
        // can still come with a small p-value.
        lines.Add(new ComparedLine(level, "Median score (points)", Points(ReportFigures.Median(scoresA)), Points(ReportFigures.Median(scoresB)), "Mann–Whitney", MannWhitney.Test(scoresA, scoresB)));
        lines.Add(new ComparedLine(level, "Median run (game seconds)", Points(ReportFigures.Median(a.Select(r => r.Seconds))), Points(ReportFigures.Median(b.Select(r => r.Seconds))), "Mann–Whitney",
            MannWhitney.Test([.. a.Select(r => r.Seconds)], [.. b.Select(r => r.Seconds)])));
        lines.Add(new ComparedLine(level, "Coins per run", Mean(a.Select(r => (double)r.Coins)), Mean(b.Select(r => (double)r.Coins)), "Mann–Whitney",
            MannWhitney.Test([.. a.Select(r => (double)r.Coins)], [.. b.Select(r => (double)r.Coins)])));
        var deathsA = a.Sum(r => r.Deaths.Count);
        var deathsB = b.Sum(r => r.Deaths.Count);
        var secondsA = a.Sum(r => r.Seconds);
        var secondsB = b.Sum(r => r.Seconds);
        // Given the total, the deaths fall on A or B in proportion to their running time if the rates are one.
        var shareA = secondsA / Math.Max(1e-9, secondsA + secondsB);
        // For example, 30 deaths against 10 over equal running time give a share of 0.5 and 20
        // expected on A, so z = (30 - 20) / √(40 × 0.5 × 0.5) ≈ 3.16 and p ≈ 0.002.
        var n = deathsA + deathsB;
        var z = n > 0 ? (deathsA - n * shareA) / Math.Sqrt(n * shareA * (1 - shareA)) : 0;
        // The upper tail is doubled because either report may have the higher rate; with no deaths
        // on either side p is 1.
        lines.Add(new ComparedLine(level, "Obstacle contacts per minute of running", Rate(deathsA, secondsA), Rate(deathsB, secondsB), "Poisson rates (conditional z)",
            n > 0 ? 2 * Distributions.NormalUpperTail(Math.Abs(z)) : 1));
    }

    private static void Shapes(List<ComparedLine> lines, IReadOnlyList<RunResult> a, IReadOnlyList<RunResult> b, SpawnShares sharesA, SpawnShares sharesB)
    {
        var poolA = FairnessCheck.Pool(a, sharesA).ToDictionary(s => s.Shape, StringComparer.Ordinal);
        var poolB = FairnessCheck.Pool(b, sharesB).ToDictionary(s => s.Shape, StringComparer.Ordinal);
        // Only shapes pooled in both reports are compared, in ordinal order so that the rows do
        // not depend on dictionary order.
        foreach (var shape in poolA.Keys.Intersect(poolB.Keys, StringComparer.Ordinal).Order(StringComparer.Ordinal))
        {
            var x = poolA[shape];
            var y = poolB[shape];
            // Too few expected deaths on either side drops the shape altogether, so it does not
            // tighten Holm's thresholds for the other rows.
            if (x.Expected < FairnessCheck.MinimumExpectedDeaths || y.Expected < FairnessCheck.MinimumExpectedDeaths)
            {
                continue;
            }

            // Each ratio's variance is its deaths' variance over the expected deaths squared.
            var spread = Math.Sqrt(x.Variance / (x.Expected * x.Expected) + y.Variance / (y.Expected * y.Expected));
            // Ratios of 1.3 and 1.0 with a spread of 0.1 lie 3 spreads apart, giving p ≈ 0.003; a
            // zero spread gives 1 instead of dividing by zero.
            var p = spread > 0 ? 2 * Distributions.NormalUpperTail(Math.Abs(x.Ratio - y.Ratio) / spread) : 1;
            lines.Add(new ComparedLine("obstacle shapes", $"{shape}: deaths over expected deaths", Ratio(x), Ratio(y), "difference of ratios (z)", p));
        }
    }

    /// <summary>Holm's step-down correction: the smallest p-value faces α/m, the next α/(m−1), until one fails.</summary>
    private static void Holm(List<ComparedLine> lines)
    {
        // Sorting makes a new list of the same objects, so marks set through it show in the
        // original list, which keeps its page order.
        var ordered = lines.OrderBy(l => l.P).ToList();
        for (var i = 0; i < ordered.Count; i++)
        {
            // With p-values 0.01, 0.03 and 0.04 the thresholds are 0.0167, 0.025 and 0.05: the
            // first is marked, the second fails, and the third stays unmarked although it is below
            // its own threshold.
            if (ordered[i].P >= Alpha / (ordered.Count - i))
            {
                break;
            }

            ordered[i].MoreThanChance = true;
        }
    }

    private static string Page(SavedSimulation a, SavedSimulation b, List<string> levels, List<ComparedLine> lines, ReportFigure survival)
    {
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Tavro Runner balance reports compared</title>\n")
            .Append("<style>body{font-family:system-ui,sans-serif;max-width:1240px;margin:2em auto;padding:0 1em;color:#222}")
            .Append("table{border-collapse:collapse;margin:.5em 0 1.5em}td,th{border:1px solid #ccc;padding:.25em .6em;text-align:right}")
            .Append("th{background:#f2f2f2}td.name,th.name{text-align:left}tr.more td{background:#fde2e2;font-weight:600}img{max-width:100%;border:1px solid #ddd}</style></head><body>\n")
            .Append("<h1>Tavro Runner balance reports compared</h1>\n")
            .Append(CultureInfo.InvariantCulture, $"<p>A: <a href=\"{Link(a.Directory)}\">{Text(a.Directory)}</a>, {Describe(a)}.<br>B: <a href=\"{Link(b.Directory)}\">{Text(b.Directory)}</a>, {Describe(b)}.</p>\n");
        var onlyA = a.Plan.Settings.Skills.Select(s => s.Name).Except(levels, StringComparer.Ordinal).ToList();
        var onlyB = b.Plan.Settings.Skills.Select(s => s.Name).Except(levels, StringComparer.Ordinal).ToList();
        if (onlyA.Count + onlyB.Count > 0)
        {
            html.Append(CultureInfo.InvariantCulture, $"<p>Levels played by one report only are left out: {Text(string.Join(", ", onlyA.Select(l => l + " (A)").Concat(onlyB.Select(l => l + " (B)"))))}.</p>\n");
        }

        var differences = lines.Count(l => l.MoreThanChance);
        html.Append(CultureInfo.InvariantCulture, $"<p>{(differences == 0 ? "No line" : differences == 1 ? "1 line" : $"{differences} lines")} of {lines.Count} {(differences <= 1 ? "differs" : "differ")} by more than chance (shaded): each line's test, then Holm's correction over the whole page at 5%.</p>\n")
            .Append("<table><tr><th class=\"name\">Where</th><th class=\"name\">Measure</th><th>A</th><th>B</th><th class=\"name\">Test</th><th>p</th></tr>\n");
        foreach (var line in lines)
        {
            html.Append(CultureInfo.InvariantCulture, $"<tr{(line.MoreThanChance ? " class=\"more\"" : "")}><td class=\"name\">{Text(line.Section)}</td><td class=\"name\">{Text(line.Measure)}</td><td>{Text(line.A)}</td><td>{Text(line.B)}</td><td class=\"name\">{Text(line.Test)}</td><td>{SimulationReport.Probability(line.P)}</td></tr>\n");
        }

        // The figure is embedded as base64, so the page needs no image file beside it.
        html.Append("</table>\n")
            .Append(CultureInfo.InvariantCulture, $"<h2>{Text(survival.Title)}</h2>\n<img alt=\"{Text(survival.Title)}\" src=\"data:image/png;base64,{Convert.ToBase64String(survival.Png)}\">\n<p>{Text(survival.Reading)}</p>\n")
            .Append("</body></html>\n");
        return html.ToString();
    }

    private static string Describe(SavedSimulation s)
    {
        var settings = s.Plan.Settings;
        var rules = settings.Rules?.Describe() ?? [];
        return string.Create(CultureInfo.InvariantCulture,
            $"{s.Results.Count:N0} runs, {settings.Characters.Count} characters, levels {string.Join(", ", settings.Skills.Select(l => l.Name))}, seed {settings.Seed}, runs cut at {settings.MaxSeconds:0} s, {(rules.Count == 0 ? "the game's rules" : "rules changed: " + string.Join("; ", rules))}");
    }

    /// <summary>
    /// The 100.0 keeps the division from being done in integers: 3 of 8 gives 37.5%. Level has
    /// already ruled out zero runs.
    /// </summary>
    private static string Share(int part, int all, double maxSeconds) => string.Create(CultureInfo.InvariantCulture, $"{100.0 * part / all:0.0}% at {maxSeconds:0} s");

    private static string Points(double value) => ReportFigures.Points(value);

    private static string Mean(IEnumerable<double> values) => values.Average().ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Contacts per minute: 30 deaths in 600 s give 3.000. The tiny floor avoids dividing by zero
    /// seconds.
    /// </summary>
    private static string Rate(int deaths, double seconds) => (60 * deaths / Math.Max(1e-9, seconds)).ToString("0.000", CultureInfo.InvariantCulture);

    private static string Ratio(ShapeDeaths s) => string.Create(CultureInfo.InvariantCulture, $"{s.Ratio:0.00} ({s.Deaths:N0} deaths)");

    /// <summary>
    /// The path is made absolute because Uri rejects a relative one, so the links stop working if
    /// the reports are moved.
    /// </summary>
    private static string Link(string directory) => Text(new Uri(Path.Combine(Path.GetFullPath(directory), SimulationReport.PageName)).AbsoluteUri);

    /// <summary>
    /// Quotes are encoded as well, which lets the result stand inside the alt and href attributes.
    /// </summary>
    private static string Text(string text) => WebUtility.HtmlEncode(text);
}
