/*
 * Lets operators find a player, see their standing and runs, and act on them. PlayersAsync
 * searches and links to PlayerAsync, which shows one player with forms for ban or unban, token
 * revocation and run removal. Those forms post to PlayerActionAsync, which runs the matching
 * action and redirects to the page it came from with a message. The last part of each form's path
 * must match a case in PlayerActionAsync. Names, reasons and ids are encoded with Html.E in text
 * and Html.U in paths, and new output must do the same.
 */
using System.Globalization;
using System.Text;
using TavroRunner.Scores.Operators;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Pages;

internal static partial class DashboardPages
{
    /// <summary>
    /// Limits the player page to the newest runs, since RunsAsync orders by submission time, latest
    /// first.
    /// </summary>
    private const int RunRows = 50;

    /// <summary>
    /// Without a search it renders just the form, with one the matches below it. The form uses GET,
    /// so a search can be reloaded or linked to.
    /// </summary>
    private static async Task<IResult> PlayersAsync(HttpContext context, OperatorSession sessions, OperatorStore store, string? search, CancellationToken cancel)
    {
        var (session, instead) = Gate(context, sessions);
        if (session is null)
        {
            return instead!;
        }
        var body = new StringBuilder($"""
            <h1>Players</h1>
            <form class="row card" method="get" action="{Root}/players" role="search">
            <label>Name or id <input name="search" value="{Html.E(search)}" required></label>
            <button type="submit">Find</button>
            </form>
            """);
        // A blank search must stop here: trimmed to nothing, it would become a pattern that
        // matches every player.
        if (!string.IsNullOrWhiteSpace(search))
        {
            // The store escapes the LIKE wildcards, so a search for "50%" looks for that text
            // itself. Matches past the limit are cut off without a notice.
            var found = await store.SearchPlayersAsync(search.Trim(), OperatorEndpoints.ListLimit, cancel);
            var table = Table("Player", "Id", "Registered", "");
            foreach (var player in found)
            {
                table.Append(CultureInfo.InvariantCulture, $"""
                    <tr><td class="name"><a href="{Root}/players/{Html.U(player.Id)}">{Html.E(player.Name)}</a></td><td><code>{Html.E(player.Id)}</code></td>
                    <td>{Html.Date(player.CreatedAt)}</td><td>{(player.BannedAt is null ? "" : """<span class="tag bad">banned</span>""")}</td></tr>
                    """);
            }
            body.Append(found.Count == 0 ? """<p class="muted">No player matches.</p>""" : EndTable(table));
        }
        return PageLayout.Page(context, "Players", body.ToString(), Navigation(sessions, session));
    }

    /// <summary>
    /// Reads the player afresh on each call, so after an action's redirect the page shows the new
    /// standing beside the message in done.
    /// </summary>
    private static async Task<IResult> PlayerAsync(string playerId, HttpContext context, OperatorSession sessions, OperatorStore store, PageStore pages,
        ScoreStore scores, string? done, CancellationToken cancel)
    {
        var (session, instead) = Gate(context, sessions);
        if (session is null)
        {
            return instead!;
        }
        // The id comes from the path and may belong to nobody; the answer is then a 404 that still
        // carries the dashboard's navigation.
        if (await store.FindPlayerAsync(playerId, cancel) is not { } player)
        {
            return PageLayout.Page(context, "No such player", """<h1>No such player</h1>""", Navigation(sessions, session), StatusCodes.Status404NotFound);
        }
        // Base of the paths the forms below post to, such as this plus "/ban". It is built from
        // the stored id, encoded as a path segment.
        var action = $"{Root}/players/{Html.U(player.Id)}";
        var body = new StringBuilder($"""<h1 class="name">{Html.E(player.Name)}</h1>""").Append(Flash(done));
        body.Append(CultureInfo.InvariantCulture, $"""
            <div class="card facts"><div><span>Id</span><code>{Html.E(player.Id)}</code></div><div><span>Registered</span>{Html.Date(player.CreatedAt)}</div>
            <div><span>Standing</span>{(player.BannedAt is { } at ? $"""<span class="tag bad">banned {Html.Date(at)}</span> {Html.E(player.BanReason)}""" : "on the boards")}</div></div>
            """);
        var bests = Table("Board", "#Best", "#Rank");
        // Counted apart because the table already holds its headers; zero selects a sentence
        // instead of an empty table.
        var onBoards = 0;
        foreach (var board in await pages.BoardsAsync(cancel))
        {
            // A null standing means the player has no place on that board, and the board is left
            // out. This costs one lookup per board.
            if (await scores.StandingAsync(board, player.Id, cancel) is { } standing)
            {
                onBoards++;
                bests.Append(CultureInfo.InvariantCulture, $"""<tr><td>{Html.E(PublicPages.BoardTitle(board))}</td><td class="num">{Html.E(standing.Best)}</td><td class="num">{Html.E(standing.Rank)}</td></tr>""");
            }
        }
        // A ban deletes the player's bests but not their runs, so an empty list needs a different
        // explanation for a banned player.
        var none = player.BannedAt is null ? "No score on any board yet." : "None shown while the player is banned; an unban brings them back.";
        body.Append(Section("Bests", onBoards == 0 ? $"""<p class="muted">{none}</p>""" : EndTable(bests)));
        // Offers only the change that fits the current standing. The 200 characters here repeat
        // the limit PlayerActionAsync enforces, so change both together.
        body.Append(player.BannedAt is null
            ? $"""
                <h2>Ban</h2>
                <form class="row card" method="post" action="{action}/ban">{Hidden(sessions, session)}
                <label>Reason <input name="reason" required maxlength="200"></label><button type="submit">Ban {Html.E(player.Name)}</button></form>
                """
            : $"""<h2>Ban</h2><form class="card" method="post" action="{action}/unban">{Hidden(sessions, session)}<button type="submit">Unban {Html.E(player.Name)}</button></form>""");
        // Independent of the ban: revoking leaves the bests and runs alone, and the form is there
        // for a banned player too.
        body.Append($"""
            <h2>Token</h2>
            <form class="card" method="post" action="{action}/revoke">{Hidden(sessions, session)}
            <p class="muted">The player's game stops being able to report runs with its token within seconds, and registers anew.</p>
            <button type="submit">Revoke the token</button></form>
            """);
        var runs = Table("Submitted (UTC)", "Board", "Run", "#Score", "#Seconds", "#Character", "Verification", "");
        foreach (var run in await store.RunsAsync(player.Id, RunRows, cancel))
        {
            // A removed run stays listed but gets a tag in place of the form, since the store only
            // removes runs that still count as not removed. The form sends the client's run id,
            // which the store looks up together with the player from the path.
            var remove = run.RemovedAt is not null ? """<span class="tag">removed</span>""" : $"""
                <form class="inline" method="post" action="{action}/remove-run">{Hidden(sessions, session)}<input type="hidden" name="run" value="{Html.E(run.ClientRunId)}"><button class="quiet" type="submit" aria-label="Remove run {Html.E(run.ClientRunId)}">Remove</button></form>
                """;
            // The replay link needs the server's RunId, which can be null, as well as a kept
            // replay; the Run column shows the client's id instead. Seconds have at most one
            // decimal: 61.27 reads 61.3 and 61.04 reads 61.
            runs.Append(CultureInfo.InvariantCulture, $"""
                <tr><td>{Html.Date(run.SubmittedAt)}</td><td>{Html.E(PublicPages.BoardTitle(run.Board))}</td><td><code>{Html.E(run.ClientRunId)}</code></td>
                <td class="num">{Html.E(run.Score)}</td><td class="num">{run.RunSeconds:0.#}</td><td class="num">{run.Character}</td>
                <td>{Html.E(run.State)}{(run.Refusal is { } refusal ? $": {Html.E(refusal)}" : "")}{(run.HasReplay && run.RunId is { } runId ? $""" <a href="{Root}/runs/{Html.U(runId)}/replay" download aria-label="Replay of run {Html.E(run.ClientRunId)}">replay</a>""" : "")}</td><td>{remove}</td></tr>
                """);
        }
        body.Append(Section("Latest runs", EndTable(runs)));
        return PageLayout.Page(context, player.Name, body.ToString(), Navigation(sessions, session));
    }

    /// <summary>
    /// Handles every form of the player page; the action is the last part of the posted path. As in
    /// the other post handlers, nothing may change before PostedAsync has returned the form.
    /// </summary>
    private static async Task<IResult> PlayerActionAsync(string playerId, string action, HttpContext context, OperatorSession sessions, OperatorActions actions,
        CancellationToken cancel)
    {
        var (form, instead) = await PostedAsync(context, sessions);
        if (form is null)
        {
            return instead!;
        }
        // Trimmed before its length is checked, so a reason of spaces counts as empty. Actions
        // without a reason field get "" and ignore it.
        var reason = form["reason"].ToString().Trim();
        // Pairs whether something changed with the message for success. The guarded ban case must
        // come first: a reason of 200 characters is carried out, while an empty one or one of 201
        // falls to the second case and never reaches the store.
        var (done, said) = action switch
        {
            "ban" when reason.Length is > 0 and <= 200 => (await actions.BanAsync(playerId, reason, cancel), "Banned: the player is off every board."),
            "ban" => (false, "A ban needs a reason of 1 to 200 characters."),
            "unban" => (await actions.UnbanAsync(playerId, cancel), "Unbanned: the player's bests are back."),
            "revoke" => (await actions.RevokeTokenAsync(playerId, cancel), "The token is revoked on every server within seconds."),
            "remove-run" => (await actions.RemoveRunAsync(playerId, form["run"].ToString(), cancel), "The run no longer counts."),
            _ => (false, "There is no such action."),
        };
        // Back to the list the action was taken from, or to the player's page.
        var back = form["back"].ToString() is var from && IsDashboardPath(from) ? from : $"{Root}/players/{Html.U(playerId)}";
        // A failure is reported as "Nothing was changed.", except for a refused reason, which is
        // recognised by its first words, so rewording that message means changing this test too. A
        // ban that returns false, as for an unknown player, carries the text "Banned: …", which
        // does not start with "A ban" and is therefore replaced.
        return SeeOther(WithDone(back, done || said.StartsWith("A ban", StringComparison.Ordinal) ? said : "Nothing was changed."));
    }

    /// <summary>A path of this dashboard only, so a posted form can never send the browser anywhere else.</summary>
    private static bool IsDashboardPath(string path) =>
        (path == Root || path.StartsWith(Root + "/", StringComparison.Ordinal) || path.StartsWith(Root + "?", StringComparison.Ordinal))
        && !path.Contains('\\', StringComparison.Ordinal) && !path.Contains("//", StringComparison.Ordinal) && Uri.IsWellFormedUriString(path, UriKind.Relative);
}
