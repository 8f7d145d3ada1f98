/*
 * Lists refused and flagged runs for operators and hands out their replays. RunsAsync gets past
 * Gate, asks the store for rows, and has ReviewTable turn them into HTML. Each row's forms post to
 * the player action route with the session's token from Hidden, and carry the list's own address
 * as the place to come back to. The Replay link in a row leads to RunReplayAsync, which runs the
 * same gate again because the link can be opened on its own.
 */
using System.Globalization;
using System.Text;
using TavroRunner.Scores.Operators;

namespace TavroRunner.Scores.Pages;

internal static partial class DashboardPages
{
    /// <summary>
    /// The runs to look at, newest first (<paramref name="kind"/> "refused" or "flagged" keeps those alone): each
    /// with why, its replay to download, and the actions on it (ban the player, stop the run counting).
    /// </summary>
    private static async Task<IResult> RunsAsync(HttpContext context, OperatorSession sessions, OperatorStore store, string? kind, string? done,
        CancellationToken cancel)
    {
        // Gate fills exactly one of the two values, so a null session means the answer is set and
        // the ! below holds.
        var (session, instead) = Gate(context, sessions);
        if (session is null)
        {
            return instead!;
        }
        // A kind that Of answers with null falls back to the set used when no kind is given, so a
        // mistyped address still shows a list.
        var kinds = ReviewKind.Of(kind) ?? ReviewKind.Of(null)!;
        // Only the two known words are copied from the query. With kind=flagged this is
        // /operator/runs?kind=flagged, with kind=x plain /operator/runs. The rows' forms send it
        // as "back", so the filter survives an action.
        var here = kind is "refused" or "flagged" ? $"{Root}/runs?kind={kind}" : $"{Root}/runs";
        // The current filter is bold text and the others are links. No kind counts as "All"; an
        // unknown kind matches none of the three, so all stay links.
        var filters = string.Join("", new[] { ("", "All"), ("refused", "Refused"), ("flagged", "Flagged") }.Select(f =>
            (f.Item1 == (kind ?? "") ? $"""<strong aria-current="page">{f.Item2}</strong>""" : $"""<a href="{Root}/runs{(f.Item1 == "" ? "" : $"?kind={f.Item1}")}">{f.Item2}</a>""")));
        var body = new StringBuilder("<h1>Runs to look at</h1>").Append(Flash(done))
            .Append(CultureInfo.InvariantCulture, $"""
                <p class="lead">Runs refused when they came in (their score could not have been made), runs a verifier played and refused, and runs it
                flagged for what a replay cannot prove. Download a replay and watch it with <code>tavro-runner replay FILE</code>.</p>
                <nav class="row" aria-label="Which runs">{filters}</nav>
                """)
            .Append(ReviewTable(await store.ReviewAsync(kinds, OperatorEndpoints.ListLimit, cancel), sessions, session, here));
        return PageLayout.Page(context, "Runs to look at", body.ToString(), Navigation(sessions, session));
    }

    /// <summary>A kept run's replay for a signed-in operator, as a .tvrp file.</summary>
    private static async Task<IResult> RunReplayAsync(string runId, HttpContext context, OperatorSession sessions, OperatorStore store, CancellationToken cancel)
    {
        var (session, instead) = Gate(context, sessions);
        if (session is null)
        {
            return instead!;
        }
        // Passing a file name makes the browser save the bytes as a download. A null replay
        // becomes a 404 page that keeps the dashboard's navigation.
        return await store.ReplayAsync(runId, cancel) is { } replay
            ? Results.File(replay, "application/octet-stream", OperatorEndpoints.ReplayFileName(runId))
            : PageLayout.Page(context, "No replay", """<h1>No replay</h1><p class="lead">No replay is kept for this run.</p>""", Navigation(sessions, session),
                StatusCodes.Status404NotFound);
    }

    /// <summary>
    /// Keeps the order of the rows it is given, so sorting is up to the caller.
    /// </summary>
    private static string ReviewTable(IReadOnlyList<RunForReview> runs, OperatorSession sessions, string session, string back)
    {
        if (runs.Count == 0)
        {
            return """<p class="muted">No run has been refused or flagged.</p>""";
        }
        // Nine headings for the nine cells appended per row below; change both together. A leading
        // # marks a number column.
        var table = Table("When (UTC)", "Player", "Board", "Run", "#Score", "#Seconds", "What", "Why", "");
        foreach (var run in runs)
        {
            // Escaped once here, so the link and both form actions can use it as it stands.
            var player = $"{Root}/players/{Html.U(run.PlayerId)}";
            // The last arm takes every kind other than the two named, so a new kind would read
            // "when it came in" until it gets its own arm.
            var what = run.Kind switch
            {
                ReviewKind.Flagged => $"""<span class="tag">flagged</span> {Html.E(run.Code)}<br><span class="muted">{(run.Counts ? "counts" : Html.E(run.State))}</span>""",
                ReviewKind.RefusedByVerifier => $"""<span class="tag bad">refused</span> {Html.E(run.Code)}<br><span class="muted">by the verifier</span>""",
                _ => $"""<span class="tag bad">refused</span> {Html.E(run.Code)}<br><span class="muted">when it came in</span>""",
            };
            var acts = new StringBuilder();
            // The replay route needs RunId, which can be null, so the flag alone is not enough.
            // The removal form below sends ClientRunId instead; the two ids are not
            // interchangeable.
            if (run.HasReplay && run.RunId is { } runId)
            {
                acts.Append(CultureInfo.InvariantCulture, $"""<a href="{Root}/runs/{Html.U(runId)}/replay" download aria-label="Replay of run {Html.E(run.ClientRunId)}">Replay</a> """);
            }
            // A banned player gets a tag in place of the button. Otherwise the reason is filled in
            // from the row: code "abc" and run "r7" give "abc, run r7".
            acts.Append(run.PlayerBanned
                ? """<span class="tag bad">banned</span>"""
                : $"""
                    <form class="inline" method="post" action="{player}/ban">{Hidden(sessions, session)}<input type="hidden" name="back" value="{Html.E(back)}">
                    <input type="hidden" name="reason" value="{Html.E($"{run.Code}, run {run.ClientRunId}")}"><button class="quiet" type="submit" aria-label="Ban {Html.E(run.PlayerName)}">Ban</button></form>
                    """);
            // Independent of the ban, so a row can offer both actions; a run that does not count
            // has nothing to stop.
            if (run.Counts)
            {
                acts.Append(CultureInfo.InvariantCulture, $"""
                    <form class="inline" method="post" action="{player}/remove-run">{Hidden(sessions, session)}<input type="hidden" name="back" value="{Html.E(back)}">
                    <input type="hidden" name="run" value="{Html.E(run.ClientRunId)}"><button class="quiet" type="submit" aria-label="Stop run {Html.E(run.ClientRunId)} counting">Remove run</button></form>
                    """);
            }
            // The invariant culture keeps numbers alike on any server: a score of 1234567 shows as
            // 1,234,567, and 61.27 seconds as 61.3. The what and acts pieces are finished HTML and
            // must not be encoded again.
            table.Append(CultureInfo.InvariantCulture, $"""
                <tr><td>{Html.Date(run.At)}</td><td class="name"><a href="{player}">{Html.E(run.PlayerName)}</a></td><td>{Html.E(PublicPages.BoardTitle(run.Board))}</td>
                <td><code>{Html.E(run.ClientRunId)}</code></td><td class="num">{run.Score:#,0.###}</td><td class="num">{run.RunSeconds:0.#}</td><td>{what}</td>
                <td>{Html.E(run.Reason)}</td><td class="acts">{acts}</td></tr>
                """);
        }
        return EndTable(table);
    }
}
