/*
 * Serves the leaderboard pages, which ask for no sign-in. IndexAsync previews each board and links
 * to BoardAsync, whose rows link to PlayerAsync for one player's standing. Each handler reads from
 * the stores, builds its HTML in a StringBuilder, encoding text with Html.E and link parts with
 * Html.U, and finishes with PageLayout.Page. The board list from PageStore feeds both the front
 * page and the navigation.
 */
using System.Text;
using TavroRunner.Scores.Api;
using TavroRunner.Scores.Operators;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Pages;

/// <summary>The pages anyone may read: the boards, the top 100 of each, and each player's best.</summary>
internal static class PublicPages
{
    /// <summary>
    /// Both the query limit and the number printed in the texts, so they cannot drift apart.
    /// </summary>
    public const int TopCount = 100;

    /// <summary>Places of each board shown on the front page.</summary>
    public const int PreviewCount = 5;

    /// <summary>
    /// Route values reach the handlers by parameter name, so rename a placeholder and its parameter
    /// together.
    /// </summary>
    public static void MapPublicPages(this WebApplication app)
    {
        app.MapGet("/", IndexAsync);
        app.MapGet("/boards/{board}", BoardAsync);
        app.MapGet("/boards/{board}/players/{playerId}", PlayerAsync);
    }

    private static async Task<IResult> IndexAsync(HttpContext context, PageStore pages, CancellationToken cancel)
    {
        var boards = await pages.BoardsAsync(cancel);
        var body = new StringBuilder("<h1>Leaderboards</h1>");
        if (boards.Count == 0)
        {
            body.Append("""<p class="lead">No scores yet. Play a run and be the first.</p>""");
        }
        else
        {
            body.Append("""<p class="lead">Every player's best run.</p><div class="grid">""");
            foreach (var board in boards)
            {
                body.Append($"""<section class="card"><h2><a href="/boards/{Html.U(board)}">{Html.E(BoardTitle(board))}</a></h2>""");
                // One query per board, one after another. Boards found in the database stop at
                // PageStore.MaxBoards, but a configured list has no such cap, so a long one slows
                // this page.
                var top = await pages.TopAsync(board, PreviewCount, cancel);
                // A configured board is listed before anyone has a score on it, so an empty top is
                // normal here.
                if (top.Count == 0)
                {
                    body.Append("""<p class="muted">No scores yet.</p>""");
                }
                else
                {
                    body.Append("<table><tbody>");
                    foreach (var row in top)
                    {
                        // Html.E picks its number overload for Best, so 1234567 shows as
                        // 1,234,567.
                        body.Append($"""<tr><td class="num rank">{row.Rank}</td><td class="name">{Html.E(row.Name)}</td><td class="num">{Html.E(row.Best)}</td></tr>""");
                    }
                    body.Append($"""</tbody></table><p><a href="/boards/{Html.U(board)}">The top {TopCount}</a></p>""");
                }
                body.Append("</section>");
            }
            body.Append("</div>");
        }
        return PageLayout.Page(context, "Leaderboards", body.ToString(), Navigation(boards));
    }

    private static async Task<IResult> BoardAsync(string board, HttpContext context, RunCheck check, PageStore pages, CancellationToken cancel)
    {
        // RunCheck decides, not the list from BoardsAsync, which can be 30 seconds old and stops
        // at 100 boards when it comes from the database.
        if (!check.IsKnownBoard(board))
        {
            return PageLayout.NotFound(context, "There is no board with this name.");
        }
        var top = await pages.TopAsync(board, TopCount, cancel);
        // The tie rule in this text is kept by the ORDER BY in TopAsync; change them together.
        // Ranks there are row positions, so two players at 500 are shown as 1 and 2, the earlier
        // one first.
        var body = new StringBuilder($"""<h1>{Html.E(BoardTitle(board))}</h1><p class="lead">The top {TopCount}: each player's best run. Equal scores go to whoever reached them first.</p>""");
        if (top.Count == 0)
        {
            body.Append("<p>No scores on this board yet.</p>");
        }
        else
        {
            body.Append("""<div class="scroll"><table><caption class="skip">Top players</caption><thead><tr><th class="num rank">Rank</th><th>Player</th><th class="num">Best</th><th class="hide-narrow">Reached</th></tr></thead><tbody>""");
            foreach (var row in top)
            {
                // The link carries the board as well as the player, because a standing belongs to
                // one board.
                body.Append($"""<tr><td class="num rank">{row.Rank}</td><td class="name"><a href="/boards/{Html.U(board)}/players/{Html.U(row.PlayerId)}">{Html.E(row.Name)}</a></td><td class="num">{Html.E(row.Best)}</td><td class="hide-narrow">{Html.Date(row.AchievedAt)}</td></tr>""");
            }
            body.Append("</tbody></table></div>");
        }
        return PageLayout.Page(context, BoardTitle(board), body.ToString(), Navigation(await pages.BoardsAsync(cancel)));
    }

    private static async Task<IResult> PlayerAsync(string board, string playerId, HttpContext context, RunCheck check, PageStore pages,
        ScoreStore scores, OperatorStore players, CancellationToken cancel)
    {
        // The pattern fails for a missing player and for a banned one alike, so both get the same
        // answer and a ban is not given away. An unknown board is turned down before the player is
        // looked up.
        if (!check.IsKnownBoard(board) || await players.FindPlayerAsync(playerId, cancel) is not { BannedAt: null } player)
        {
            return PageLayout.NotFound(context, "There is no such player on this board.");
        }
        var body = new StringBuilder($"""<h1 class="name">{Html.E(player.Name)}</h1>""");
        // Null means the player exists but has no score on this board; the page is still shown, as
        // there may be scores on others.
        var standing = await scores.StandingAsync(board, playerId, cancel);
        if (standing is null)
        {
            body.Append($"""<p class="lead">No score on {Html.E(BoardTitle(board))} yet.</p>""");
        }
        else
        {
            body.Append($"""
                <p class="lead">Best run on <a href="/boards/{Html.U(board)}">{Html.E(BoardTitle(board))}</a></p>
                <div class="card facts">
                <div><span>Best</span><b class="big">{Html.E(standing.Best)}</b></div>
                <div><span>Rank</span><b class="big">{Html.E(standing.Rank)}</b></div>
                <div><span>Reached</span><b>{Html.Date(standing.AchievedAt)}</b></div>
                </div>
                """);
        }
        // Collected apart from the body, so that the heading and table appear only when at least
        // one other board has a standing.
        var elsewhere = new StringBuilder();
        foreach (var other in (await pages.BoardsAsync(cancel)).Where(b => b != board))
        {
            // One lookup per remaining board; those without a score are left out.
            if (await scores.StandingAsync(other, playerId, cancel) is { } there)
            {
                elsewhere.Append($"""<tr><td><a href="/boards/{Html.U(other)}/players/{Html.U(playerId)}">{Html.E(BoardTitle(other))}</a></td><td class="num">{Html.E(there.Best)}</td><td class="num">{Html.E(there.Rank)}</td></tr>""");
            }
        }
        if (elsewhere.Length > 0)
        {
            body.Append($"""<h2>Other boards</h2><div class="scroll"><table><thead><tr><th>Board</th><th class="num">Best</th><th class="num">Rank</th></tr></thead><tbody>{elsewhere}</tbody></table></div>""");
        }
        // Asking for the boards again is usually cheap, as PageStore answers from the options or
        // its 30-second copy; only an empty list is queried anew.
        return PageLayout.Page(context, player.Name, body.ToString(), Navigation(await pages.BoardsAsync(cancel)));
    }

    /// <summary>The game's one board reads better by what it is than by its platform id.</summary>
    public static string BoardTitle(string board) => board == GameBoardId ? "All-time best" : board;

    /// <summary>
    /// Changes only the text shown: links and lookups keep using the id. The comparison is exact,
    /// so an id differing in case is shown as it stands.
    /// </summary>
    public const string GameBoardId = "CgkIt4vr0RunnerEAE";

    /// <summary>
    /// Takes the first eight boards in the order given to keep the bar short; the rest are reached
    /// from the front page. An empty list gives an empty nav.
    /// </summary>
    private static string Navigation(IReadOnlyList<string> boards)
    {
        var links = new StringBuilder("""<nav aria-label="Boards">""");
        foreach (var board in boards.Take(8))
        {
            links.Append($"""<a href="/boards/{Html.U(board)}">{Html.E(BoardTitle(board))}</a>""");
        }
        return links.Append("</nav>").ToString();
    }
}
