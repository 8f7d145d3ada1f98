/*
 * Builds the dashboard's front page and handles the two configuration forms on it. OverviewAsync
 * passes the gate, then appends the configuration table, the top of each board and the newest runs
 * to review. AddConfigAsync and RemoveConfigAsync take the posts of the forms that
 * ConfigurationAsync writes, change the configuration through OperatorActions, and redirect back
 * here with a message that the next rendering shows. The field names in those forms and the names
 * the handlers read must stay the same.
 */
using System.Globalization;
using System.Text;
using TavroRunner.Scores.Operators;
using TavroRunner.Scores.RemoteConfig;

namespace TavroRunner.Scores.Pages;

internal static partial class DashboardPages
{
    private const int BoardRows = 10;
    /// <summary>
    /// Serves both as the limit of the review query and as the test for whether to link to the full
    /// list.
    /// </summary>
    private const int ReviewRows = 20;

    /// <summary>
    /// Gate gives either a session or the answer to return in its place, so nothing is read or
    /// rendered before it. The session is then needed for the forms and the navigation.
    /// </summary>
    private static async Task<IResult> OverviewAsync(HttpContext context, OperatorSession sessions, ConfigStore config, PageStore pages,
        OperatorStore store, TimeProvider clock, string? done, CancellationToken cancel)
    {
        var (session, instead) = Gate(context, sessions);
        if (session is null)
        {
            return instead!;
        }
        // done is the message left by the action that redirected here.
        var body = new StringBuilder("<h1>Dashboard</h1>").Append(Flash(done));
        body.Append(Section("Configuration", await ConfigurationAsync(sessions, session, config, clock.GetUtcNow(), cancel)));
        var boards = new StringBuilder("""<div class="grid">""");
        foreach (var board in await pages.BoardsAsync(cancel))
        {
            // The headers marked with # are those whose cells below carry the num class; cells
            // must keep the order of the headers.
            var table = Table("#Rank", "Player", "#Best");
            foreach (var row in await pages.TopAsync(board, BoardRows, cancel))
            {
                table.Append(CultureInfo.InvariantCulture, $"""<tr><td class="num rank">{row.Rank}</td><td class="name"><a href="{Root}/players/{Html.U(row.PlayerId)}">{Html.E(row.Name)}</a></td><td class="num">{Html.E(row.Best)}</td></tr>""");
            }
            boards.Append(CultureInfo.InvariantCulture, $"""<div class="card"><h3><a href="/boards/{Html.U(board)}">{Html.E(PublicPages.BoardTitle(board))}</a></h3>{EndTable(table)}</div>""");
        }
        body.Append(Section("Boards", boards.Append("</div>").ToString()));
        // A null filter stands for all three kinds, so Of cannot return null here and the
        // assertion holds.
        var review = await store.ReviewAsync(ReviewKind.Of(null)!, ReviewRows, cancel);
        // The query returns at most ReviewRows runs, so a full list is taken as a sign of more: 19
        // runs show no link, 20 do, even if there are exactly 20.
        body.Append(Section("Runs to look at", ReviewTable(review, sessions, session, Root)
            + (review.Count < ReviewRows ? "" : $"""<p><a href="{Root}/runs">All the runs to look at</a></p>""")));
        return PageLayout.Page(context, "Dashboard", body.ToString(), Navigation(sessions, session));
    }

    /// <summary>
    /// Lists every configured value, including those not in force, each with its own remove form,
    /// and ends with the form for adding one. The caller passes the time, so all rows are judged at
    /// the same instant.
    /// </summary>
    private static async Task<string> ConfigurationAsync(OperatorSession sessions, string session, ConfigStore config, DateTimeOffset now, CancellationToken cancel)
    {
        var table = Table("Key", "Value", "From (UTC)", "Until (UTC)", "#Share", "Note", "");
        foreach (var value in await config.ListAsync(cancel))
        {
            // An inactive value is over when its end is at or before now, otherwise waiting. A
            // value without an end compares as false against now and so can only be waiting: with
            // a start tomorrow and no end it is tagged so.
            var state = value.IsActiveAt(now) ? "" : value.EndsAt <= now ? """ <span class="tag">over</span>""" : """ <span class="tag">waiting</span>""";
            table.Append(CultureInfo.InvariantCulture, $"""
                <tr><td>{Html.E(value.Key)}{state}</td><td><code>{Html.E(value.ValueJson)}</code></td>
                <td>{(value.StartsAt is { } from ? Html.Date(from) : "—")}</td><td>{(value.EndsAt is { } until ? Html.Date(until) : "—")}</td>
                <td class="num">{ConfigValueInput.SharePercent(value.ShareBasisPoints)} %</td><td>{Html.E(value.Note)}</td>
                <td><form class="inline" method="post" action="{Root}/config/remove">{Hidden(sessions, session)}<input type="hidden" name="id" value="{Html.E(value.Id)}"><button class="quiet" type="submit" aria-label="Remove {Html.E(value.Key)} = {Html.E(value.ValueJson)}">Remove</button></form></td></tr>
                """);
        }
        // The length limits are the constants of ConfigValueInput. They only guide the browser,
        // and a post is still checked by ConfigValueInput.Create.
        return EndTable(table) + $"""
            <form class="row card" method="post" action="{Root}/config/add">
            {Hidden(sessions, session)}
            <label>Key <input name="key" required maxlength="{ConfigValueInput.MaxKeyLength}" placeholder="Tavro_liveops_banner"></label>
            <label>Value <input name="value" required maxlength="{ConfigValueInput.MaxValueLength}" placeholder="superbowl_banner"></label>
            <label>From (UTC) <input name="from" type="datetime-local"></label>
            <label>Until (UTC) <input name="until" type="datetime-local"></label>
            <label>Share of installs, % <input name="share" inputmode="decimal" placeholder="100" size="6"></label>
            <label>Note <input name="note" maxlength="{ConfigValueInput.MaxNoteLength}"></label>
            <button type="submit">Add value</button>
            </form>
            <p class="muted">A value without a window or share replaces the key's current one. For each key the value that started last wins; a value for a share goes to that share of installs and the rest get the next one.</p>
            """;
    }

    /// <summary>
    /// PostedAsync gives either the form or the answer to return in its place, so no change may
    /// come before that check.
    /// </summary>
    private static async Task<IResult> AddConfigAsync(HttpContext context, OperatorSession sessions, OperatorActions actions, CancellationToken cancel)
    {
        var (form, instead) = await PostedAsync(context, sessions);
        if (form is null)
        {
            return instead!;
        }
        // The key is trimmed, so a pasted space does not make a different key. The window, share
        // and note go in as posted, and Create reports what is wrong with them through problem.
        var input = ConfigValueInput.Create(form["key"].ToString().Trim(), ConfigValueInput.ValueFromText(form["value"].ToString()), form["from"],
            form["until"], form["share"], form["note"], out var problem);
        if (input is null)
        {
            // Bad input changes nothing; the operator lands on the front page with the reason.
            return SeeOther(WithDone(Root, $"Not added: {problem}"));
        }
        // Asks for the replacement that the text under the form describes for a value without a
        // window or share.
        var value = await actions.AddConfigAsync(input, replace: true, cancel);
        return SeeOther(WithDone(Root, $"Added {ConfigStore.Describe(value)}."));
    }

    private static async Task<IResult> RemoveConfigAsync(HttpContext context, OperatorSession sessions, OperatorActions actions, CancellationToken cancel)
    {
        var (form, instead) = await PostedAsync(context, sessions);
        if (form is null)
        {
            return instead!;
        }
        var removed = await actions.RemoveConfigAsync(form["id"].ToString(), cancel);
        // Removing by id can find nothing, for example when two operators press Remove on the same
        // row; the second is told so rather than shown an error.
        return SeeOther(WithDone(Root, removed ? "Removed the value." : "That value was already gone."));
    }
}
