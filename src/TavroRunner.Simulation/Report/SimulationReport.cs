/*
 * Writes a simulation's results to a directory as a CSV and an HTML page that links to it. Write
 * checks its arguments, saves the CSV and then saves the text built by Page. Page groups the runs
 * by skill level, ranks characters within one level, and appends sections to one shared
 * StringBuilder in reading order, so the order of the helper calls is the order on the page. Plots
 * come from ReportFigures as PNG bytes and are embedded, while the tables are written here.
 * Numbers in the tables are formatted with the invariant culture, so the page reads the same on
 * any machine.
 */
using System.Globalization;
using System.Net;
using System.Text;
using TavroRunner.Simulation.Planning;
using TavroRunner.Simulation.Runs;

namespace TavroRunner.Simulation.Report;

/// <summary>
/// The designer's report of a simulation: one self-contained HTML page with its plots embedded, and the raw
/// results beside it as CSV.
/// </summary>
public static class SimulationReport
{
    /// <summary>
    /// Saved beside the CSV, because the page links to that file by its bare name.
    /// </summary>
    public const string PageName = "index.html";

    /// <summary>Characters named at each end of the ranking.</summary>
    private const int NamedAtEachEnd = 10;

    /// <summary>Writes the page and the CSV into <paramref name="directory"/> (made if missing); returns the page's path.</summary>
    /// <param name="planned">Runs the simulation meant to play; fewer results mean it was stopped early.</param>
    public static string Write(string directory, SimulationSettings settings, int planned, IReadOnlyList<RunResult> results, SpawnShares shares, double checkRatio)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(results);
        ArgumentNullException.ThrowIfNull(shares);
        // Does nothing if the directory already exists; files of the same names in it are
        // overwritten.
        Directory.CreateDirectory(directory);
        // Saved before the page is built, so the raw results are already on disk if drawing a plot
        // throws.
        File.WriteAllText(Path.Combine(directory, ResultsCsv.FileName), ResultsCsv.Write(results));
        var page = Path.Combine(directory, PageName);
        File.WriteAllText(page, Page(settings, planned, results, shares, checkRatio));
        return page;
    }

    private static string Page(SimulationSettings settings, int planned, IReadOnlyList<RunResult> results, SpawnShares shares, double checkRatio)
    {
        // Levels keep the order of the settings, and runs are matched to them by name. Levels
        // without runs, as after an early stop, are dropped here, which the averages further down
        // rely on: Average throws on an empty sequence.
        var groups = settings.Skills
            .Select(s => new SkillGroup(s.Name, [.. results.Where(r => r.Skill == s.Name)]))
            .Where(g => g.Runs.Count > 0)
            .ToList();
        // Only characters with at least one result, in settings order, so the heat map has no rows
        // for characters that were never played.
        var characters = settings.Characters.Where(c => results.Any(r => r.Character == c)).ToList();
        var economy = new Economy();

        var html = new StringBuilder();
        html.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Tavro Runner balance report</title>\n")
            .Append("<style>body{font-family:system-ui,sans-serif;max-width:1240px;margin:2em auto;padding:0 1em;color:#222}")
            .Append("img{max-width:100%;border:1px solid #ddd}p.reading{font-size:1.05em;margin:.4em 0 2em}")
            .Append("table{border-collapse:collapse;margin:.5em 0 1.5em}td,th{border:1px solid #ccc;padding:.25em .6em;text-align:right}")
            .Append("th{background:#f2f2f2}td.name,th.name{text-align:left}.columns{display:flex;gap:3em}</style></head><body>\n")
            .Append("<h1>Tavro Runner balance report</h1>\n");
        html.Append(CultureInfo.InvariantCulture, $"<p>{results.Count:N0} runs of the real game")
            .Append(results.Count < planned ? $" (stopped early: {planned:N0} were planned)" : "")
            .Append(CultureInfo.InvariantCulture, $": {characters.Count} characters × {groups.Count} skill levels, {settings.RunsPerCharacter} runs each; seed {settings.Seed}; ")
            .Append(CultureInfo.InvariantCulture, $"{ReportFigures.Percent(settings.ReviveChance)} of revive offers taken; runs stopped as survived after {settings.MaxSeconds:0} game seconds. ")
            .Append(CultureInfo.InvariantCulture, $"Raw results: <a href=\"{ResultsCsv.FileName}\">{ResultsCsv.FileName}</a>.</p>\n");
        // Lists every configured level, even those without runs, and comes before the empty check
        // so that a report without results still shows the settings.
        SkillTable(html, settings);
        // Everything below needs at least one group: the reference level is picked by index, which
        // would throw on an empty list.
        if (groups.Count == 0)
        {
            html.Append("<p>No run finished, so there is nothing to plot.</p></body></html>\n");
            return html.ToString();
        }

        // Levels differ by far more than characters do, so characters are ranked within one level: the middle one.
        var reference = groups[(groups.Count - 1) / 2];
        // The reference is the lower middle level: index 1 of three levels and also of four.
        // Characters without a run at that level drop out, and equal means are ordered by
        // character number so the ranking is repeatable. The sort must be ascending, as the score
        // plot and both rank lists take the first entry as the hardest.
        var ranked = characters
            .Select(c => Score(c, [.. reference.Runs.Where(r => r.Character == c).Select(r => (double)r.Score)]))
            .Where(c => c.Runs > 0)
            .OrderBy(c => c.Mean).ThenBy(c => c.Character)
            .ToList();
        Figure(html, ReportFigures.Scores(groups));
        Figure(html, ReportFigures.Survival(groups, settings.MaxSeconds));
        // This map and the fairness check below use the runs of all levels, unlike the ranking, so
        // that each character has more deaths to judge by.
        Figure(html, ReportFigures.DeathHeatMap(characters, results, shares));
        Findings(html, FairnessCheck.Find(results, shares, checkRatio), checkRatio);
        Figure(html, ReportFigures.CharacterScores(ranked, reference.Name));
        Ranking(html, ranked);
        Figure(html, ReportFigures.CoinsAgainstTime(groups));
        Figure(html, ReportFigures.RosterCost(groups, economy));
        EconomyTable(html, groups, economy);
        html.Append("</body></html>\n");
        return html.ToString();
    }

    private static CharacterScore Score(int character, List<double> scores)
    {
        var mean = scores.Count == 0 ? 0 : scores.Average();
        // Sample standard deviation, dividing by one less than the count. Scores of 100, 200 and
        // 300 have mean 200 and squares summing to 20,000, so the spread is √10,000 = 100. A
        // single run gives 0, since the divisor is kept at 1 or more.
        var spread = Math.Sqrt(scores.Sum(s => (s - mean) * (s - mean)) / Math.Max(1, scores.Count - 1));
        return new CharacterScore(character, mean, spread, scores.Count);
    }

    /// <summary>
    /// The image goes into the page as a base64 data URI, so no PNG files need to travel with it.
    /// The title and reading are HTML-encoded; the id is written as it is and serves as the
    /// heading's anchor.
    /// </summary>
    private static void Figure(StringBuilder html, ReportFigure figure) =>
        html.Append(CultureInfo.InvariantCulture, $"<h2 id=\"{figure.Id}\">{Text(figure.Title)}</h2>\n")
            .Append(CultureInfo.InvariantCulture, $"<img alt=\"{Text(figure.Title)}\" src=\"data:image/png;base64,{Convert.ToBase64String(figure.Png)}\">\n")
            .Append(CultureInfo.InvariantCulture, $"<p class=\"reading\">{Text(figure.Reading)}</p>\n");

    /// <summary>
    /// Settings hold seconds and fractions, while the table shows milliseconds and percentages:
    /// 0.25 s appears as 250, a chance of 0.05 as 5%.
    /// </summary>
    private static void SkillTable(StringBuilder html, SimulationSettings settings)
    {
        html.Append("<table><tr><th class=\"name\">Skill level</th><th>Median reaction (ms)</th><th>Reaction spread (log σ)</th>")
            .Append("<th>Jitter (ms, σ)</th><th>Late presses</th><th>Late by up to (ms)</th><th>Missed presses</th></tr>\n");
        foreach (var s in settings.Skills)
        {
            html.Append(CultureInfo.InvariantCulture, $"<tr><td class=\"name\">{Text(s.Name)}</td><td>{s.ReactionMedianSeconds * 1000:0}</td><td>{s.ReactionLogSpread:0.00}</td>")
                .Append(CultureInfo.InvariantCulture, $"<td>{s.JitterSeconds * 1000:0}</td><td>{100 * s.LatePressChance:0.#}%</td><td>{s.LatePressSeconds * 1000:0}</td><td>{100 * s.MissChance:0.#}%</td></tr>\n");
        }

        html.Append("</table>\n");
    }

    private static void Findings(StringBuilder html, IReadOnlyList<FairnessFinding> findings, double ratio)
    {
        // The empty case still prints a sentence with the ratio used, so a reader can tell that
        // the check ran and found nothing.
        if (findings.Count == 0)
        {
            html.Append(CultureInfo.InvariantCulture, $"<p>No character dies on one obstacle kind more than {ratio:0.#} times as often as on its others, for how often each comes, beyond what chance explains.</p>\n");
            return;
        }

        html.Append(CultureInfo.InvariantCulture, $"<p>Obstacles that kill far more than the character's others (more than {ratio:0.#} times their rate):</p>\n")
            .Append("<table><tr><th class=\"name\">Character</th><th class=\"name\">Obstacle</th><th>Deaths</th><th>Times the others' rate</th></tr>\n");
        foreach (var f in findings)
        {
            // The ratio is infinite when the character's other kinds killed nobody, and words
            // replace the number in that cell.
            html.Append(CultureInfo.InvariantCulture, $"<tr><td class=\"name\">{Text(Roster.Label(f.Character))}</td><td class=\"name\">kind {f.Kind} ({Text(f.ObstacleName)})</td><td>{f.Deaths}</td>")
                .Append(double.IsPositiveInfinity(f.Ratio) ? "<td>only this one kills</td></tr>\n" : string.Create(CultureInfo.InvariantCulture, $"<td>{f.Ratio:0.0}</td></tr>\n"));
        }

        html.Append("</table>\n");
    }

    private static void Ranking(StringBuilder html, List<CharacterScore> ranked)
    {
        html.Append("<div class=\"columns\">");
        RankList(html, "Hardest ten", ranked.Take(NamedAtEachEnd));
        // Called as a static method because List has its own Reverse, which reorders the list in
        // place and returns nothing. With fewer than twenty characters the two lists overlap: of
        // 15, ranks 6 to 10 appear in both.
        RankList(html, "Easiest ten", Enumerable.Reverse(ranked).Take(NamedAtEachEnd));
        html.Append("</div>\n");
    }

    private static void RankList(StringBuilder html, string heading, IEnumerable<CharacterScore> scores)
    {
        // The heading is written without encoding, so callers pass plain text.
        html.Append(CultureInfo.InvariantCulture, $"<table><tr><th class=\"name\">{heading}</th><th>Mean score (points)</th><th>Spread (points, σ)</th></tr>\n");
        foreach (var c in scores)
        {
            html.Append(CultureInfo.InvariantCulture, $"<tr><td class=\"name\">{Text(Roster.Label(c.Character))}</td><td>{ReportFigures.Points(c.Mean)}</td><td>{ReportFigures.Points(c.Spread)}</td></tr>\n");
        }

        html.Append("</table>");
    }

    private static void EconomyTable(StringBuilder html, IReadOnlyList<SkillGroup> groups, Economy economy)
    {
        // One column per distinct price, cheapest first. The header and every row loop over this
        // same list, which keeps the cells under their headings.
        var prices = economy.CoinPrices.Select(p => p.Price).Distinct().Order().ToList();
        html.Append(CultureInfo.InvariantCulture, $"<p>The roster asks {economy.TotalPrice:N0} coins for its {economy.CoinPrices.Count} coin-priced characters and {economy.UnlockVideos} rewarded videos for its video-locked ones, which pay about {economy.UnlockVideoCoins:N0} coins on the way; link-locked characters only ask for a tap. ")
            .Append(CultureInfo.InvariantCulture, $"Runs to afford a character, by its price, and to unlock the whole roster (runs are also where revive videos are watched):</p>\n")
            .Append("<table><tr><th class=\"name\">Skill level</th><th>Coins per run</th><th>Revive videos per run</th>");
        foreach (var price in prices)
        {
            html.Append(CultureInfo.InvariantCulture, $"<th>{price} coins (runs)</th>");
        }

        html.Append("<th>Whole roster (runs)</th><th>Rewarded videos on the way</th></tr>\n");
        foreach (var group in groups)
        {
            // The floor keeps the divisions below finite for a level that picked up no coins. The
            // coins cell shows the plain average instead, so it reads 0.0 there.
            var perRun = Math.Max(1e-9, group.Runs.Average(r => r.Coins));
            var revives = group.Runs.Average(r => r.Revives);
            // The whole roster at this level's income: 30,000 coins to earn at 50 per run is 600
            // runs. With 0.5 revives per run and 40 unlock videos, the last column shows 40 + 600
            // × 0.5 = 340 videos.
            var runs = economy.CoinsToEarn / perRun;
            html.Append(CultureInfo.InvariantCulture, $"<tr><td class=\"name\">{Text(group.Name)}</td><td>{group.Runs.Average(r => r.Coins):0.0}</td><td>{revives:0.00}</td>");
            foreach (var price in prices)
            {
                // Runs for one character at this price, starting from nothing, and not added up as
                // in the roster cost plot.
                html.Append(CultureInfo.InvariantCulture, $"<td>{price / perRun:N1}</td>");
            }

            html.Append(CultureInfo.InvariantCulture, $"<td>{runs:N0}</td><td>{economy.UnlockVideos + runs * revives:N0}</td></tr>\n");
        }

        // The count is rounded up to whole videos and covers only the coins left after the unlock
        // videos have paid theirs.
        html.Append(CultureInfo.InvariantCulture, $"</table>\n<p class=\"reading\">Instead of running, {economy.CoinVideosInstead:N0} coin videos ({Game.Run.GameManager.VideoCoins} coins each) would pay for every coin-priced character.</p>\n");
    }

    /// <summary>
    /// Names, titles and readings pass through here so that characters such as &amp; or &lt; show
    /// as text and don't break the markup.
    /// </summary>
    private static string Text(string text) => WebUtility.HtmlEncode(text);
}
