/*
 * Wraps a finished body in the shared HTML document and sets the response headers. Page handlers
 * build their HTML first and call Page last; NotFound is a short way to a 404 through the same
 * path. The title is encoded here, but body and navigation go in untouched, so callers must have
 * encoded the values in them.
 */
using System.Text;

namespace TavroRunner.Scores.Pages;

/// <summary>
/// The frame every page shares: the bar, the navigation, a skip link for keyboards, and headers that let the
/// browser load nothing but this server's own stylesheet and icon (no script runs on any page).
/// </summary>
internal static class PageLayout
{
    /// <summary>
    /// Whatever is not listed is refused, so a style attribute, an inline style block, a script or
    /// a data: image has no effect on a page.
    /// </summary>
    public const string ContentSecurityPolicy =
        "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    public static IResult Page(HttpContext context, string title, string body, string navigation = "", int status = StatusCodes.Status200OK)
    {
        // Room for the body plus the frame; only a starting size, as the builder grows when
        // needed.
        var page = new StringBuilder(body.Length + 2048);
        page.Append($$"""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{Html.E(title)}} · Tavro Runner</title>
            <link rel="stylesheet" href="{{SiteAssets.Url("site.css")}}">
            <link rel="icon" href="{{SiteAssets.Url("icon.svg")}}" type="image/svg+xml">
            </head>
            <body>
            <a class="skip" href="#main">Skip to the content</a>
            <header class="bar"><div class="inner">
            <a class="brand" href="/">Tavro Runner</a>
            {{navigation}}
            </div></header>
            <main id="main" class="inner">
            {{body}}
            </main>
            </body>
            </html>
            """);
        // Set on the response before the result writes its body, since headers cannot change after
        // that. Error pages get them too.
        var headers = context.Response.Headers;
        headers.ContentSecurityPolicy = ContentSecurityPolicy;
        headers.XContentTypeOptions = "nosniff";
        headers["Referrer-Policy"] = "no-referrer";
        // Browsers may store the page but must ask again before reusing it, so a list is not shown
        // stale after an action.
        headers.CacheControl = "no-cache";
        return Results.Content(page.ToString(), "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    public static IResult NotFound(HttpContext context, string what) =>
        Page(context, "Not found", $"""<h1>Not found</h1><p class="lead">{Html.E(what)}</p><p><a href="/">All boards</a></p>""",
            status: StatusCodes.Status404NotFound);
}
