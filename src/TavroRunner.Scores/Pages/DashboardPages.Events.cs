/*
 * Renders the dashboard's event charts from daily counts. EventsAsync passes the gate, settles the
 * span and the rollout to split by, fetches the counts once and hands the same list to Chart for
 * each chart. Chart narrows the list to its own kind, groups it by split and rollout arm, and
 * makes each group a series aligned with the days shown. A span or rollout that is not on offer
 * falls back to a default instead of failing.
 */
using System.Globalization;
using System.Text;
using TavroRunner.Scores.Analytics;
using TavroRunner.Scores.Operators;
using TavroRunner.Scores.RemoteConfig;

namespace TavroRunner.Scores.Pages;

internal static partial class DashboardPages
{
    /// <summary>
    /// Both the choices in the form and the only spans accepted from the query. The fallback in
    /// EventsAsync has to be one of them, or the form would show no option as selected.
    /// </summary>
    private static readonly int[] s_spans = [7, 14, 30, 90];

    private static async Task<IResult> EventsAsync(HttpContext context, OperatorSession sessions, EventReport report, ConfigStore config, int? days,
        string? rollout, CancellationToken cancel)
    {
        var (session, instead) = Gate(context, sessions);
        if (session is null)
        {
            return instead!;
        }
        // days=30 is kept, while days=10 or no value gives 14, so a hand-written query cannot ask
        // the report for an arbitrary span.
        var span = days is { } d && s_spans.Contains(d) ? d : 14;
        var rollouts = (await config.ListAsync(cancel)).Where(v => v.IsPartial).ToList();
        // An unknown id, a rollout since removed and the form's empty choice all give null here,
        // which means unsplit charts.
        var chosen = rollouts.FirstOrDefault(r => r.Id == rollout);
        var (daysShown, counts) = await report.CountAsync(span, chosen?.Id, cancel);

        var body = new StringBuilder("""<h1>Events</h1><p class="lead">Events per day (UTC), by when they happened on the player's device.</p>""");
        body.Append(CultureInfo.InvariantCulture, $"""
            <form class="row card" method="get" action="{Root}/events">
            <label>Days <select name="days">{string.Concat(s_spans.Select(s => $"""<option value="{s}"{(s == span ? " selected" : "")}>last {s}</option>"""))}</select></label>
            <label>Split by rollout <select name="rollout"><option value="">not split</option>{string.Concat(rollouts.Select(r =>
                $"""<option value="{Html.E(r.Id)}"{(r == chosen ? " selected" : "")}>{Html.E(ConfigStore.Describe(r))}</option>"""))}</select></label>
            <button type="submit">Show</button>
            </form>
            """);
        if (chosen is not null)
        {
            body.Append(CultureInfo.InvariantCulture, $"""<p class="lead">“In the rollout” is the {ConfigValueInput.SharePercent(chosen.ShareBasisPoints)} % of installs that get {Html.E(chosen.ValueJson)}; “the rest” are the others, while the rollout is in force.</p>""");
        }
        body.Append("""<div class="grid">""");
        body.Append(Chart("Runs finished per day", EventKinds.RunFinished, daysShown, counts, chosen, bySplit: false));
        body.Append(Chart("Featured unlocks per day, by character", EventKinds.Unlock, daysShown, counts, chosen, bySplit: true));
        body.Append(Chart("Revives taken per day", EventKinds.ReviveTaken, daysShown, counts, chosen, bySplit: false));
        body.Append(Chart("Rewards earned per day, by reward", EventKinds.RewardEarned, daysShown, counts, chosen, bySplit: true));
        body.Append(Chart("Ads shown per day, by format", EventKinds.AdShown, daysShown, counts, chosen, bySplit: true));
        body.Append("</div>");
        return PageLayout.Page(context, "Events", body.ToString(), Navigation(sessions, session));
    }

    private static string Chart(string title, string kind, IReadOnlyList<DateOnly> days, IReadOnlyList<EventReport.Count> counts, ConfigValue? rollout, bool bySplit)
    {
        var ofKind = counts.Where(c => c.Kind == kind).ToList();
        // A dimension that is not asked for is keyed as "", which merges its counts into one
        // group. With a rollout chosen, counts that belong to neither arm are dropped, so the
        // split chart can total less than the unsplit one.
        var groups = ofKind.GroupBy(c => (Split: bySplit ? c.Split : "", Arm: rollout is null ? "" : c.Arm))
            .Where(g => rollout is null || g.Key.Arm.Length > 0)
            .OrderBy(g => g.Key.Split, StringComparer.Ordinal).ThenBy(g => g.Key.Arm, StringComparer.Ordinal).ToList();
        var series = groups.Select(g =>
        {
            // One slot per day shown, zero where nothing was counted, so every series has the same
            // length as the day axis.
            var values = new long[days.Count];
            foreach (var count in g)
            {
                var index = days.ToList().IndexOf(count.Day);
                // A count for a day outside the axis is skipped.
                if (index >= 0)
                {
                    // Added rather than assigned, because a merged group can hold several counts
                    // for one day: splits "3" and "7" with 5 and 2 events give 7 when bySplit is
                    // false.
                    values[index] += count.Events;
                }
            }
            var arm = g.Key.Arm switch { "in" => "in the rollout", "out" => "the rest", _ => "" };
            // Empty parts are left out, so split "3" of an unlock in arm "in" reads "character 3,
            // in the rollout", and a group with neither part becomes "all" below.
            var label = string.Join(", ", new[] { SplitLabel(kind, g.Key.Split), arm }.Where(p => p.Length > 0));
            // Each series needs its own colour, so groups past the palette's length, in the
            // ordinal order above, are not drawn.
            return (Label: label.Length == 0 ? "all" : label, Values: values);
        }).Take(SvgChart.Colours.Length).ToList();
        // A flat zero series keeps the chart and its day axis in place when nothing was counted.
        if (series.Count == 0)
        {
            series.Add(("no events yet", new long[days.Count]));
        }
        return SvgChart.Lines(title, days, series);
    }

    private static string SplitLabel(string kind, string split) => kind == EventKinds.Unlock && split.Length > 0 ? $"character {split}" : split;
}
