/*
 * Maps the dashboard's addresses and holds the checks and HTML pieces its pages share. LoginForm
 * posts the key to SignInAsync, which starts a session and redirects to the dashboard. After that
 * a page begins with Gate, and a posted form goes through PostedAsync, which runs Gate and then
 * checks the token that Hidden wrote into the form. An action's result travels in the redirect
 * address through WithDone and is shown by Flash.
 */
using System.Text;
using TavroRunner.Scores.Operators;

namespace TavroRunner.Scores.Pages;

/// <summary>
/// The operators' dashboard, behind the operator key: a sign-in form that sets the session cookie, then pages for
/// the configuration, the boards, the runs to look at (refused and flagged), players and the event plots. Pages are plain HTML forms (no
/// script), every form posts its session's token, and every action redirects back with what was done.
/// </summary>
internal static partial class DashboardPages
{
    /// <summary>
    /// Routes, links and redirects append to this, so it has no slash at its end.
    /// </summary>
    public const string Root = "/operator";

    /// <summary>
    /// The routes carry no authorization of their own. Each handler has to call Gate or PostedAsync
    /// itself before it does anything for an operator.
    /// </summary>
    public static void MapDashboard(this WebApplication app)
    {
        app.MapGet(Root + "/login", LoginForm);
        app.MapPost(Root + "/login", SignInAsync);
        app.MapPost(Root + "/logout", SignOutAsync);
        app.MapGet(Root, OverviewAsync);
        app.MapPost(Root + "/config/add", AddConfigAsync);
        app.MapPost(Root + "/config/remove", RemoveConfigAsync);
        app.MapGet(Root + "/players", PlayersAsync);
        app.MapGet(Root + "/players/{playerId}", PlayerAsync);
        // One route takes the actions on a player, with the last segment naming the action: the
        // "ban" and "remove-run" forms of the runs table both arrive here. It answers POST only,
        // so following a link cannot trigger one.
        app.MapPost(Root + "/players/{playerId}/{action}", PlayerActionAsync);
        app.MapGet(Root + "/events", EventsAsync);
        app.MapGet(Root + "/runs", RunsAsync);
        app.MapGet(Root + "/runs/{runId}/replay", RunReplayAsync);
    }

    /// <summary>
    /// As a route handler it takes "failed" from the query. Any value but null shows the error,
    /// even an empty one, which is what SignInAsync passes; the value itself is not printed.
    /// </summary>
    private static IResult LoginForm(HttpContext context, OperatorSession sessions, string? failed) =>
        !sessions.IsEnabled ? Off(context) : PageLayout.Page(context, "Operator sign-in", $"""
            <h1>Operator sign-in</h1>
            {(failed is null ? "" : """<p class="error" role="alert">That is not the operator key.</p>""")}
            <form class="stack card" method="post" action="{Root}/login">
            <label>Operator key <input type="password" name="key" autocomplete="current-password" required autofocus></label>
            <div><button type="submit">Sign in</button></div>
            </form>
            """);

    private static async Task<IResult> SignInAsync(HttpContext context, OperatorSession sessions, Hosting.ScoresOptions options,
        ILogger<OperatorSession> log)
    {
        if (!sessions.IsEnabled)
        {
            return Off(context);
        }
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        // The options hold a hash, so the typed key is handed to Matches along with it. The log
        // call gets the caller's address and not the key.
        if (!OperatorKey.Matches(form["key"].ToString(), options.OperatorKeyHash))
        {
            // The form again, saying so (as a page, not an error status: the browser would report that as a fault).
            Hosting.ScoresLog.OperatorKeyRefused(log, context.Connection.RemoteIpAddress?.ToString() ?? "unknown");
            return LoginForm(context, sessions, failed: "");
        }
        sessions.SignIn(context);
        // The browser follows this with a GET, so reloading the dashboard does not post the key
        // again.
        return Results.Redirect(Root, permanent: false, preserveMethod: false);
    }

    private static async Task<IResult> SignOutAsync(HttpContext context, OperatorSession sessions)
    {
        // The session is looked up first, so without one the form is not read. A post lacking the
        // session's token leaves the operator signed in, and the redirect is the same either way.
        if (sessions.SessionOf(context) is { } session && sessions.IsGenuinePost(context, session, await context.Request.ReadFormAsync(context.RequestAborted)))
        {
            OperatorSession.SignOut(context);
        }
        return SeeOther(Root + "/login");
    }

    /// <summary>The session of a signed-in operator, or the page to show instead (sign in first, or tools off).</summary>
    private static (string? Session, IResult? Instead) Gate(HttpContext context, OperatorSession sessions) =>
        !sessions.IsEnabled ? (null, Off(context))
        : sessions.SessionOf(context) is { } session ? (session, null)
        : (null, SeeOther(Root + "/login"));

    /// <summary>A posted form of a signed-in operator, checked; or the answer to give instead.</summary>
    private static async Task<(IFormCollection? Form, IResult? Instead)> PostedAsync(HttpContext context, OperatorSession sessions)
    {
        // Runs before the form is read, so a caller without a session is turned away without its
        // body being parsed.
        var (session, instead) = Gate(context, sessions);
        if (session is null)
        {
            return (null, instead);
        }
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        // The token must belong to the session found by Gate. A form built without Hidden ends
        // here with a 403, and since Form is then null the caller must return Instead and change
        // nothing.
        return sessions.IsGenuinePost(context, session, form)
            ? (form, null)
            : (null, PageLayout.Page(context, "Refused", """<h1>Refused</h1><p class="lead">This form did not come from your dashboard session. Open the page again and retry.</p>""",
                status: StatusCodes.Status403Forbidden));
    }

    /// <summary>
    /// Answers 404, like an address that does not exist, while the text tells whoever runs the
    /// server how to turn the tools on.
    /// </summary>
    private static IResult Off(HttpContext context) => PageLayout.Page(context, "Operator tools are off",
        """<h1>Operator tools are off</h1><p class="lead">Set Scores:OperatorKeyHash to turn them on ("admin new-key" makes a key and its hash).</p>""",
        status: StatusCodes.Status404NotFound);

    /// <summary>
    /// Sends a temporary redirect (302) that browsers follow with a GET after a post, so a reload
    /// does not repeat the action.
    /// </summary>
    private static IResult SeeOther(string path) => Results.Redirect(path, permanent: false, preserveMethod: false);

    /// <summary>
    /// Belongs inside each form that posts to the dashboard. The token is made from the session, so
    /// a page saved from an earlier session will not pass.
    /// </summary>
    private static string Hidden(OperatorSession sessions, string session) =>
        $"""<input type="hidden" name="{OperatorSession.CsrfField}" value="{Html.E(sessions.CsrfToken(session))}">""";

    /// <summary>
    /// Signing out is a form rather than a link, because its route takes only POST and checks the
    /// token.
    /// </summary>
    private static string Navigation(OperatorSession sessions, string session) => $"""
        <nav aria-label="Dashboard"><a href="{Root}">Dashboard</a><a href="{Root}/players">Players</a><a href="{Root}/runs">Runs to look at</a><a href="{Root}/events">Events</a><a href="/">Public boards</a></nav>
        <form class="inline" method="post" action="{Root}/logout">{Hidden(sessions, session)}<button class="quiet" type="submit">Sign out</button></form>
        """;

    /// <summary>
    /// The text comes back from the address, where anything can be typed, so it is encoded before
    /// it is shown.
    /// </summary>
    private static string Flash(string? done) => done switch
    {
        null or "" => "",
        _ => $"""<p class="notice" role="status">{Html.E(done)}</p>""",
    };

    /// <summary>
    /// Picks the separator by whether a query is there already: "/operator/runs?kind=flagged" with
    /// "Run removed" ends in "&amp;done=Run%20removed", while "/operator/players" gets "?done=".
    /// </summary>
    private static string WithDone(string path, string done) => $"{path}{(path.Contains('?', StringComparison.Ordinal) ? '&' : '?')}done={Html.U(done)}";

    /// <summary>
    /// Encodes the title only; the body must be finished HTML.
    /// </summary>
    private static string Section(string title, string body) => $"<h2>{Html.E(title)}</h2>{body}";

    /// <summary>
    /// Returns the table still open inside its tbody: append the rows, then call EndTable once.
    /// "#Score" gives a number column headed "Score", and an empty heading gives an empty header
    /// cell.
    /// </summary>
    private static StringBuilder Table(params string[] headings)
    {
        var table = new StringBuilder("""<div class="scroll"><table><thead><tr>""");
        foreach (var heading in headings)
        {
            table.Append(heading.StartsWith('#') ? $"""<th class="num">{Html.E(heading[1..])}</th>""" : $"<th>{Html.E(heading)}</th>");
        }
        return table.Append("</tr></thead><tbody>");
    }

    private static string EndTable(StringBuilder table) => table.Append("</tbody></table></div>").ToString();
}
