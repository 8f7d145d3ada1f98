/*
 * Composes the balance report as a single HTML string and saves it. Write calls Page, which
 * narrows the results to the runs that did not fail, groups them by skill level, and passes one
 * StringBuilder through the section methods in the order the reader sees them. Plots go through
 * Figure, which embeds each as image data or puts a warning in its place. The obstacle check, its
 * plots and its list work from one shared set of main runs and findings, so they agree with each
 * other. Names, messages and other variable text pass through Text before they reach the markup.
 */
using System.Globalization;
using System.Net;
using System.Text;
using TavroRunner.Simulation.Planning;
using TavroRunner.Simulation.Players;
using TavroRunner.Simulation.Rules;
using TavroRunner.Simulation.Runs;
using TavroRunner.Simulation.Statistics;

namespace TavroRunner.Simulation.Report;

/// <summary>
/// The designer's report of a simulation: one self-contained HTML page with its plots embedded, beside the raw
/// results (runs.csv, deaths.csv) and the plan (plan.json). It is made from those alone, so a merge of shards
/// or a run of the whole plan on one machine give the same page.
/// </summary>
public static class SimulationReport
{
    public const string PageName = "index.html";

    /// <summary>Characters named at each end of the ranking.</summary>
    private const int NamedAtEachEnd = 10;

    /// <summary>Writes the page into <paramref name="directory"/> (made if missing); returns its path.</summary>
    /// <param name="planned">Runs the simulation meant to play; fewer results mean it was stopped early.</param>
    public static string Write(string directory, SimulationSettings settings, int planned, IReadOnlyList<RunResult> results, GameRules rules, double checkRatio)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(results);
        ArgumentNullException.ThrowIfNull(rules);
        Directory.CreateDirectory(directory);
        var page = Path.Combine(directory, PageName);
        // The whole page is composed before the file is opened, so an exception while composing
        // leaves an earlier page as it was.
        File.WriteAllText(page, Page(settings, planned, results, rules, checkRatio));
        return page;
    }

    /// <summary>
    /// The order of the calls is the order of the page, since each helper only appends to the same
    /// builder.
    /// </summary>
    private static string Page(SimulationSettings settings, int planned, IReadOnlyList<RunResult> results, GameRules rules, double checkRatio)
    {
        // Still holds the runs of the sensitivity variants; Groups drops them, because their names
        // match none of the levels in settings.Skills.
        var played = results.Where(r => r.Outcome != RunOutcome.Failed).ToList();
        var groups = Groups(settings.Skills, played);
        // Keeps the order of the settings and leaves out a character with no run that finished, so
        // the count in the summary is of characters with data.
        var characters = settings.Characters.Where(c => played.Any(r => r.Character == c)).ToList();
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Tavro Runner balance report</title>\n")
            .Append("<style>body{font-family:system-ui,sans-serif;max-width:1240px;margin:2em auto;padding:0 1em;color:#222}")
            .Append("img{max-width:100%;border:1px solid #ddd}p.reading{font-size:1.05em;margin:.4em 0 2em}")
            .Append("table{border-collapse:collapse;margin:.5em 0 1.5em}td,th{border:1px solid #ccc;padding:.25em .6em;text-align:right}")
            .Append("th{background:#f2f2f2}td.name,th.name{text-align:left}.columns{display:flex;gap:3em}.warning{background:#fff3cd;padding:.6em 1em;border:1px solid #e0c36a}")
            .Append("td.more{background:#fde2e2;font-weight:600}</style></head><body>\n")
            .Append("<h1>Tavro Runner balance report</h1>\n");
        Summary(html, settings, planned, results, played, characters, groups);
        RulesUsed(html, settings.Rules);
        FailedRuns(html, results);
        SkillTable(html, settings.PlayedLevels);
        // Must stay ahead of everything below: Characters picks a middle group by index and would
        // throw on an empty list. This branch closes the page itself.
        if (groups.Count == 0)
        {
            html.Append("<p>No run finished, so there is nothing to plot.</p></body></html>\n");
            return html.ToString();
        }

        Figure(html, () => ReportFigures.Scores(groups, settings.MaxSeconds));
        Figure(html, () => ReportFigures.Survival(groups, settings.MaxSeconds));
        Sensitivity(html, settings, played);
        Figure(html, () => ReportFigures.DeathRate(groups, rules, settings.MaxSeconds, bySpeed: false));
        Figure(html, () => ReportFigures.DeathRate(groups, rules, settings.MaxSeconds, bySpeed: true));

        // Taken from the full results, because MainRuns does its own filtering of failed runs and
        // variants.
        var main = MainRuns(settings, results);
        var pooled = FairnessCheck.Pool(main, rules.Shares);
        // Computed once and used by both the shape plot and the list under it, so the two name the
        // same shapes.
        var findings = FairnessCheck.Find(main, rules.Shares, checkRatio);
        Figure(html, () => ReportFigures.ShapePool(pooled, findings, checkRatio));
        Findings(html, findings, checkRatio);
        Figure(html, () => ReportFigures.ShapeHeatMap(characters, main, rules.Shares, pooled));

        Characters(html, groups, characters);
        // Shared by the roster cost plot and the table after it, so both rest on the same prices.
        var economy = new Economy();
        Figure(html, () => ReportFigures.CoinsAgainstTime(groups));
        Figure(html, () => ReportFigures.RosterCost(groups, economy));
        EconomyTable(html, groups, economy);
        html.Append("</body></html>\n");
        return html.ToString();
    }

    /// <summary>
    /// The runs played at the levels asked for. The variants of the sensitivity view are other players, not
    /// more of the same, so the figures and the check leave them out.
    /// </summary>
    public static IReadOnlyList<RunResult> MainRuns(SimulationSettings settings, IReadOnlyList<RunResult> results)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(results);
        // A run is tied to its level by name alone, compared exactly, so a variant is left out as
        // long as its name differs from each level's.
        var levels = settings.Skills.Select(s => s.Name).ToHashSet(StringComparer.Ordinal);
        return [.. results.Where(r => r.Outcome != RunOutcome.Failed && levels.Contains(r.Skill))];
    }

    /// <summary>
    /// Keeps the order of the levels and drops those without runs. Both matter later: Characters
    /// takes the middle group by position, and the averages taken over a group need at least one
    /// run.
    /// </summary>
    internal static List<SkillGroup> Groups(IEnumerable<SkillLevel> levels, IReadOnlyList<RunResult> played) =>
        [.. levels.Select(s => new SkillGroup(s.Name, [.. played.Where(r => r.Skill == s.Name)])).Where(g => g.Runs.Count > 0)];

    private static void Summary(StringBuilder html, SimulationSettings settings, int planned, IReadOnlyList<RunResult> results, List<RunResult> played, List<int> characters, List<SkillGroup> groups)
    {
        // Failed runs count as played here, since results holds them too; a simulation whose runs
        // all came back, some as failures, is not reported as stopped early.
        if (results.Count < planned)
        {
            html.Append(CultureInfo.InvariantCulture, $"<p class=\"warning\">Stopped early: {results.Count:N0} of the {planned:N0} planned runs were played. The plan plays every character at every level once before it plays any twice, so what was played covers the roster evenly, with fewer runs each.</p>\n");
        }

        html.Append(CultureInfo.InvariantCulture, $"<p>{played.Count:N0} runs of the real game: {characters.Count} characters × {groups.Count} skill levels, up to {settings.RunsPerCharacter} runs each; seed {settings.Seed}; ")
            .Append(CultureInfo.InvariantCulture, $"{ReportFigures.Percent(settings.ReviveChance)} of revive offers taken; runs cut after {settings.MaxSeconds:0} game seconds. ")
            .Append(CultureInfo.InvariantCulture, $"Raw results: <a href=\"{ResultsCsv.FileName}\">{ResultsCsv.FileName}</a> (a row per run), <a href=\"{ResultsCsv.DeathsFileName}\">{ResultsCsv.DeathsFileName}</a> (a row per obstacle contact) and the plan, <a href=\"{PlanFile.FileName}\">{PlanFile.FileName}</a>.</p>\n");
    }

    private static void RulesUsed(StringBuilder html, RuleOverrides? rules)
    {
        // Null overrides and overrides that describe no change both give an empty list, and so the
        // same line saying the rules are the game's own.
        var changes = rules?.Describe() ?? [];
        if (changes.Count == 0)
        {
            html.Append("<p>Rules: as the game ships them.</p>\n");
            return;
        }

        html.Append("<p class=\"warning\">Rules changed from the game's for this simulation:</p>\n<ul>");
        foreach (var change in changes)
        {
            html.Append(CultureInfo.InvariantCulture, $"<li>{Text(change)}</li>");
        }

        html.Append("</ul>\n");
    }

    /// <summary>
    /// Works from the unfiltered results, the one place where failed runs are still listed; with
    /// none, it adds nothing to the page.
    /// </summary>
    private static void FailedRuns(StringBuilder html, IReadOnlyList<RunResult> results)
    {
        var failed = results.Where(r => r.Outcome == RunOutcome.Failed).ToList();
        if (failed.Count == 0)
        {
            return;
        }

        html.Append(CultureInfo.InvariantCulture, $"<p class=\"warning\">{failed.Count:N0} run(s) could not be played: a worker failed on each twice. They are left out of every figure below.</p>\n")
            .Append("<table><tr><th>Run</th><th class=\"name\">Character</th><th class=\"name\">Skill level</th><th>Seed</th><th class=\"name\">What happened</th></tr>\n");
        foreach (var f in failed)
        {
            html.Append(CultureInfo.InvariantCulture, $"<tr><td>{f.Index}</td><td class=\"name\">{Text(Roster.Label(f.Character))}</td><td class=\"name\">{Text(f.Skill)}</td><td>{f.Seed}</td><td class=\"name\">{Text(f.Failure ?? "")}</td></tr>\n");
        }

        html.Append("</table>\n");
    }

    /// <summary>
    /// Draws one figure into the page. A figure that cannot be drawn (data its plot was never meant for) costs
    /// only itself: the page says so in its place, and the rest of the report, and the runs, are still written.
    /// </summary>
    private static void Figure(StringBuilder html, Func<ReportFigure> draw)
    {
        ReportFigure figure;
        try
        {
            // Drawing finishes before anything is appended, so a failed figure leaves no
            // half-written heading or image behind. Exceptions of types not named in the filter
            // pass through and stop the report.
            figure = draw();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or ArithmeticException or IndexOutOfRangeException)
        {
            html.Append(CultureInfo.InvariantCulture, $"<p class=\"warning\">A figure could not be drawn from these runs ({Text(e.GetType().Name)}: {Text(e.Message)}); the raw results are in {ResultsCsv.FileName}.</p>\n");
            return;
        }

        // The image goes into the page as base64 data, so the page needs no image files beside it.
        // The title serves as both heading and alternative text.
        html.Append(CultureInfo.InvariantCulture, $"<h2 id=\"{figure.Id}\">{Text(figure.Title)}</h2>\n")
            .Append(CultureInfo.InvariantCulture, $"<img alt=\"{Text(figure.Title)}\" src=\"data:image/png;base64,{Convert.ToBase64String(figure.Png)}\">\n")
            .Append(CultureInfo.InvariantCulture, $"<p class=\"reading\">{Text(figure.Reading)}</p>\n");
    }

    private static void SkillTable(StringBuilder html, IEnumerable<SkillLevel> levels)
    {
        html.Append("<table><tr><th class=\"name\">Skill level</th><th>Median reaction (ms)</th><th>Reaction spread (log σ)</th>")
            .Append("<th>Jitter (ms, σ)</th><th>Late presses</th><th>Late by up to (ms)</th><th>Missed presses</th></tr>\n");
        foreach (var s in levels)
        {
            // Levels hold seconds and fractions, shown here as milliseconds and percentages: 0.25
            // s reads 250 and a chance of 0.015 reads 1.5%.
            html.Append(CultureInfo.InvariantCulture, $"<tr><td class=\"name\">{Text(s.Name)}</td><td>{s.ReactionMedianSeconds * 1000:0.#}</td><td>{s.ReactionLogSpread:0.00}</td>")
                .Append(CultureInfo.InvariantCulture, $"<td>{s.JitterSeconds * 1000:0.#}</td><td>{100 * s.LatePressChance:0.##}%</td><td>{s.LatePressSeconds * 1000:0}</td><td>{100 * s.MissChance:0.##}%</td></tr>\n");
        }

        html.Append("</table>\n");
    }

    /// <summary>Each level beside its variants, each with one kind of noise taken away, played on the same seeds.</summary>
    private static void Sensitivity(StringBuilder html, SimulationSettings settings, List<RunResult> played)
    {
        if (!settings.Sensitivity)
        {
            return;
        }

        html.Append("<h2 id=\"sensitivity\">Sensitivity: what each part of the player model moves</h2>\n")
            .Append(CultureInfo.InvariantCulture, $"<p>Each level played again with one kind of noise taken away, on the same seeds, so the two differ by that change alone. Survival is the share of runs still going at {settings.MaxSeconds:0} s; a shaded cell differs from the level as set by more than chance (p &lt; 0.05: McNemar's test on the paired runs for survival, the sign test on their paired scores).</p>\n")
            .Append("<table><tr><th class=\"name\">Level</th><th class=\"name\">Change</th><th>Runs</th><th>Survival (95% interval)</th><th>p</th><th>Median score (points)</th><th>p</th></tr>\n");
        foreach (var level in settings.Skills)
        {
            // Variants are matched to the level by character and seed. The pair must be unique
            // within a level, because ToDictionary throws on a repeated key.
            var baseRuns = played.Where(r => r.Skill == level.Name).ToDictionary(r => (r.Character, r.Seed));
            // Without runs of the level itself there is nothing to pair with, so its variants are
            // skipped too.
            if (baseRuns.Count == 0)
            {
                continue;
            }

            // The level's own row is the baseline, so it has no p-values and its cells stay
            // unshaded.
            SensitivityRow(html, level.Name, "as set", [.. baseRuns.Values], null);
            foreach (var variant in SkillVariants.Of(level))
            {
                var runs = played.Where(r => r.Skill == variant.Name).ToList();
                if (runs.Count == 0)
                {
                    continue;
                }

                // Counts of pairs that disagree, which is all McNemar's test uses. If the level's
                // run was cut at the limit and the variant's died, onlyBase gains one; if both
                // were cut or neither was, survival gains nothing. Equal scores likewise add to
                // neither score count.
                int onlyBase = 0, onlyVariant = 0, baseHigher = 0, variantHigher = 0;
                foreach (var run in runs)
                {
                    // A variant run whose partner is missing, for instance because it failed,
                    // joins no pair but still counts in the row's survival and median.
                    if (baseRuns.TryGetValue((run.Character, run.Seed), out var other))
                    {
                        var a = other.Outcome == RunOutcome.Cut;
                        var b = run.Outcome == RunOutcome.Cut;
                        onlyBase += a && !b ? 1 : 0;
                        onlyVariant += b && !a ? 1 : 0;
                        baseHigher += other.Score > run.Score ? 1 : 0;
                        variantHigher += run.Score > other.Score ? 1 : 0;
                    }
                }

                // The sign test on the paired scores is McNemar's on the pairs that differ.
                SensitivityRow(html, level.Name, SkillVariants.Describe(variant.Name), runs, (Proportions.McNemar(onlyBase, onlyVariant), Proportions.McNemar(baseHigher, variantHigher)));
            }
        }

        html.Append("</table>\n");
    }

    /// <summary>
    /// Needs at least one run, as the survival share divides by their number; Sensitivity skips
    /// empty sets before calling.
    /// </summary>
    private static void SensitivityRow(StringBuilder html, string level, string change, List<RunResult> runs, (double Survival, double Score)? p)
    {
        // A run cut at the time limit is one that was still alive, so Cut is what counts as
        // survival.
        var survived = runs.Count(r => r.Outcome == RunOutcome.Cut);
        var (low, high) = Proportions.Wilson(survived, runs.Count);
        // Comparing a null value gives false, so the baseline row is never shaded. The paragraph
        // above the table writes its threshold out as text, so a change of Alpha has to be made
        // there as well.
        static string Marked(double? value) => value < CharacterVerdict.Alpha ? " class=\"more\"" : "";
        html.Append(CultureInfo.InvariantCulture, $"<tr><td class=\"name\">{Text(level)}</td><td class=\"name\">{Text(change)}</td><td>{runs.Count:N0}</td>")
            .Append(CultureInfo.InvariantCulture, $"<td{Marked(p?.Survival)}>{100.0 * survived / runs.Count:0.0}% ({100 * low:0.0}–{100 * high:0.0}%)</td><td>{(p is { } a ? Probability(a.Survival) : "")}</td>")
            .Append(CultureInfo.InvariantCulture, $"<td{Marked(p?.Score)}>{ReportFigures.Points(ReportFigures.Median(runs.Select(r => r.Score)))}</td><td>{(p is { } b ? Probability(b.Score) : "")}</td></tr>\n");
    }

    /// <summary>
    /// An empty list is reported as a result in its own right, so the reader can tell that the
    /// check ran and found nothing. The 1% level in that sentence is fixed text, not a value passed
    /// in.
    /// </summary>
    private static void Findings(StringBuilder html, IReadOnlyList<FairnessFinding> findings, double ratio)
    {
        if (findings.Count == 0)
        {
            html.Append(CultureInfo.InvariantCulture, $"<p class=\"reading\">The check: no obstacle shape kills more than {ratio:0.##} times as often as it should, for how often it comes, beyond what chance explains (a one-sided test at 1% over all the shapes tested).</p>\n");
            return;
        }

        html.Append(CultureInfo.InvariantCulture, $"<p class=\"warning\">The check: obstacle shapes that kill more than {ratio:0.##} times as often as they should, beyond what chance explains:</p>\n<ul>");
        foreach (var f in findings)
        {
            html.Append(CultureInfo.InvariantCulture, $"<li>{Text(f.Describe())}</li>\n");
        }

        html.Append("</ul>\n");
    }

    /// <summary>Whether characters differ at all at each level, then the ranking at the middle level, named only if it means something.</summary>
    private static void Characters(StringBuilder html, List<SkillGroup> groups, List<int> characters)
    {
        // One verdict per group in the same order, which lets the middle group and its verdict be
        // fetched with one index below.
        var verdicts = groups.Select(g => Verdict(g, characters)).ToList();
        html.Append("<h2 id=\"differ\">Do characters differ?</h2>\n")
            .Append("<p>The Kruskal–Wallis rank test of whether the characters' scores at a level come from one distribution (ranks, so the skewed scores and the runs cut at the limit do not mislead it). The plan size that would tell them apart comes from a one-way analysis of variance at 80% power and 5% significance, for the spread of the characters' true means that these runs suggest.</p>\n")
            .Append("<table><tr><th class=\"name\">Skill level</th><th>Characters</th><th>Runs each</th><th>H</th><th>p</th><th class=\"name\">Verdict</th></tr>\n");
        foreach (var v in verdicts)
        {
            html.Append(CultureInfo.InvariantCulture, $"<tr><td class=\"name\">{Text(v.Skill)}</td><td>{v.Characters}</td><td>{v.Runs}</td><td>{v.H:0.0} on {v.DegreesOfFreedom} df</td><td>{Probability(v.P)}</td><td class=\"name\">{Text(Describe(v))}</td></tr>\n");
        }

        html.Append("</table>\n");

        // Levels differ by far more than characters do, so characters are ranked within one level: the middle one.
        var reference = groups[(groups.Count - 1) / 2];
        // Must use the same index as the group above. Three levels give index 1; four give (4 - 1)
        // / 2 = 1, the lower of the two middle ones.
        var verdict = verdicts[(groups.Count - 1) / 2];
        // Lowest mean first, so the hardest characters lead the list. Ties fall back to the
        // character number to keep the order the same from run to run, and characters without runs
        // at this level are dropped.
        var ranked = characters
            .Select(c => Score(c, [.. reference.Runs.Where(r => r.Character == c).Select(r => (double)r.Score)]))
            .Where(c => c.Runs > 0)
            .OrderBy(c => c.Mean).ThenBy(c => c.Character)
            .ToList();
        Figure(html, () => ReportFigures.CharacterScores(ranked, reference.Name));
        // The plot is already on the page by now; only the named lists depend on the verdict, so
        // that a chance order is not presented as a ranking.
        if (!verdict.Distinguishable)
        {
            html.Append(CultureInfo.InvariantCulture, $"<p class=\"reading\">At the {Text(reference.Name)} level the characters are not distinguishable at {verdict.Runs} runs each, so the order above is chance: no hardest or easiest characters are named.</p>\n");
            return;
        }

        html.Append("<div class=\"columns\">");
        // The two lists overlap when there are fewer than twenty characters: with twelve, eight
        // appear in both. The headings spell out ten, so they have to change along with
        // NamedAtEachEnd.
        RankList(html, "Hardest ten", ranked.Take(NamedAtEachEnd));
        // Called as a static method because ranked.Reverse() would bind to the list's own method,
        // which reverses in place and returns nothing to take from.
        RankList(html, "Easiest ten", Enumerable.Reverse(ranked).Take(NamedAtEachEnd));
        html.Append("</div>\n");
    }

    /// <summary>
    /// Characters without runs at this level are left out of the scores, so the verdict's character
    /// count can be lower than the report's.
    /// </summary>
    private static CharacterVerdict Verdict(SkillGroup group, List<int> characters)
    {
        var scores = characters
            .Select(c => (IReadOnlyList<double>)[.. group.Runs.Where(r => r.Character == c).Select(r => (double)r.Score)])
            .Where(s => s.Count > 0)
            .ToList();
        var (h, df, p) = KruskalWallis.Test(scores);
        var trueVariance = GroupPower.TrueMeanVariance(scores, out var within, out _);
        // The smallest number of runs that any of these characters has, so the verdict does not
        // claim more runs each than the least played one got.
        var runs = scores.Count == 0 ? 0 : scores.Min(s => s.Count);
        // The true variance is passed as a ratio to the variance within characters: 400 over
        // 10,000 is 0.04. With no variance within, the division is skipped and the size stays
        // null, which Describe words as no plan size telling them apart.
        var needed = within > 0 ? GroupPower.RunsNeeded(scores.Count, trueVariance / within) : null;
        // The effect is a variance ratio, so multiplying by the variance within and taking the
        // root brings it back to points: 0.04 × 10,000 = 400, a spread of 20 points. Math.Max
        // keeps the run count at one or more when there are no scores.
        var smallest = Math.Sqrt(GroupPower.SmallestEffect(scores.Count, Math.Max(1, runs)) * within);
        return new CharacterVerdict(group.Name, scores.Count, h, df, p, runs, Math.Sqrt(trueVariance), needed, smallest);
    }

    /// <summary>
    /// The order of the cases matters: a lone character is answered first, as a test needs two
    /// groups, and the plan size is discussed only once the characters have proved
    /// indistinguishable.
    /// </summary>
    private static string Describe(CharacterVerdict v)
    {
        if (v.Characters < 2)
        {
            return "one character: nothing to compare";
        }

        if (v.Distinguishable)
        {
            return string.Create(CultureInfo.InvariantCulture, $"the characters differ (their true means spread by about {ReportFigures.Points(v.TrueSpread)} points)");
        }

        // A plan size is present only when one was found; null leads to the wording that more runs
        // would not help unless the characters truly differ.
        var plan = v.RunsNeeded is { } n
            ? string.Create(CultureInfo.InvariantCulture, $"if their true means spread as much as these runs suggest ({ReportFigures.Points(v.TrueSpread)} points), {n:N0} runs each would tell them apart")
            : "their means spread no more than chance alone gives, so no plan size would tell them apart unless they truly differ";
        return string.Create(CultureInfo.InvariantCulture, $"not distinguishable at {v.Runs} runs: {plan}; {v.Runs} runs each would only show a spread of about {ReportFigures.Points(v.SmallestSpread)} points");
    }

    private static CharacterScore Score(int character, List<double> scores)
    {
        var mean = scores.Count == 0 ? 0 : scores.Average();
        // Sample standard deviation, dividing by one less than the count: scores 10, 20 and 30
        // have mean 20, squares summing to 200, and a spread of √(200 / 2) = 10. The divisor is
        // held at one or more, so a single run gives a spread of 0 instead of dividing by zero.
        var spread = Math.Sqrt(scores.Sum(s => (s - mean) * (s - mean)) / Math.Max(1, scores.Count - 1));
        return new CharacterScore(character, mean, spread, scores.Count);
    }

    /// <summary>
    /// The heading goes into the markup as it stands, so callers should pass plain fixed text.
    /// </summary>
    private static void RankList(StringBuilder html, string heading, IEnumerable<CharacterScore> scores)
    {
        html.Append(CultureInfo.InvariantCulture, $"<table><tr><th class=\"name\">{heading}</th><th>Mean score (points)</th><th>± 95% (points)</th></tr>\n");
        foreach (var c in scores)
        {
            // 1.96 standard errors is the half-width of a 95% interval under the normal
            // approximation: an error of 50 points shows as ± 98.
            html.Append(CultureInfo.InvariantCulture, $"<tr><td class=\"name\">{Text(Roster.Label(c.Character))}</td><td>{ReportFigures.Points(c.Mean)}</td><td>{ReportFigures.Points(1.96 * c.StandardError)}</td></tr>\n");
        }

        html.Append("</table>");
    }

    private static void EconomyTable(StringBuilder html, IReadOnlyList<SkillGroup> groups, Economy economy)
    {
        // The header and each row loop over this one sorted list, which keeps the price columns
        // aligned; characters that cost the same share a column.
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
            // The floor keeps the divisions below from dividing by zero when a level earned no
            // coins; the runs needed then come out enormous. The coins column averages again
            // without the floor and so shows 0.0.
            var perRun = Math.Max(1e-9, group.Runs.Average(r => r.Coins));
            var revives = group.Runs.Average(r => r.Revives);
            // Runs to earn the coins still needed for the whole roster: 5,000 coins at 40 a run
            // take 125 runs.
            var runs = economy.CoinsToEarn / perRun;
            html.Append(CultureInfo.InvariantCulture, $"<tr><td class=\"name\">{Text(group.Name)}</td><td>{group.Runs.Average(r => r.Coins):0.0}</td><td>{revives:0.00}</td>");
            foreach (var price in prices)
            {
                html.Append(CultureInfo.InvariantCulture, $"<td>{price / perRun:N1}</td>");
            }

            // Adds the videos that unlock characters to the revive videos seen while earning: 30
            // and 125 runs at 0.4 each make 80.
            html.Append(CultureInfo.InvariantCulture, $"<td>{runs:N0}</td><td>{economy.UnlockVideos + runs * revives:N0}</td></tr>\n");
        }

        html.Append(CultureInfo.InvariantCulture, $"</table>\n<p class=\"reading\">Instead of running, {economy.CoinVideosInstead:N0} coin videos ({Game.Run.GameManager.VideoCoins} coins each) would pay for every coin-priced character.</p>\n");
    }

    /// <summary>
    /// Gives more digits to small values: 0.0042 stays 0.0042, 0.2 becomes 0.20, and anything under
    /// 0.0001 is shown as a bound. That bound is already encoded for HTML, so the result goes into
    /// the page directly; passing it through Text would encode it twice.
    /// </summary>
    internal static string Probability(double p) => p < 0.0001 ? "&lt; 0.0001" : p.ToString(p < 0.01 ? "0.0000" : "0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Encodes quotes as well as angle brackets and ampersands, which the alt attribute in Figure
    /// relies on.
    /// </summary>
    private static string Text(string text) => WebUtility.HtmlEncode(text);
}
