using Microsoft.Playwright;

namespace TavroRunner.Scores.Tests.Browser;

/// <summary>
/// A browser tab that notes everything a careful reviewer would: errors on the console or in the page, failed
/// loads, and any request that leaves the server under test.
/// </summary>
internal sealed class PageVisit : IAsyncDisposable
{
    private readonly IBrowserContext _context;
    private readonly Uri _server;

    private PageVisit(IBrowserContext context, IPage page, Uri server)
    {
        _context = context;
        Page = page;
        _server = server;
        page.Console += (_, message) =>
        {
            if (message.Type is "error" or "warning")
            {
                Problems.Add($"console {message.Type}: {message.Text}");
            }
        };
        page.PageError += (_, error) => Problems.Add($"page error: {error}");
        page.RequestFailed += (_, request) => Problems.Add($"failed: {request.Url}");
        page.Request += (_, request) =>
        {
            if (!request.Url.StartsWith(_server.GetLeftPart(UriPartial.Authority), StringComparison.Ordinal) && !request.Url.StartsWith("data:", StringComparison.Ordinal))
            {
                Problems.Add($"outside request: {request.Url}");
            }
        };
        page.Response += (_, response) =>
        {
            if (response.Status >= 400 && response.Request.ResourceType != "document")
            {
                Problems.Add($"{response.Status}: {response.Url}");
            }
        };
    }

    public IPage Page { get; }

    public List<string> Problems { get; } = [];

    public static async Task<PageVisit> OpenAsync(IBrowser browser, Uri server, int width, int height)
    {
        var context = await browser.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = width, Height = height } });
        return new PageVisit(context, await context.NewPageAsync(), server);
    }

    public async Task<IResponse> GoAsync(string path, string? shot = null)
    {
        var response = await Page.GotoAsync(new Uri(_server, path).ToString());
        await ShootAsync(shot);
        return response!;
    }

    /// <summary>
    /// Does <paramref name="action"/> and waits until the page has gone to an address matching <paramref name="url"/>
    /// and loaded it. The wait begins before the action: begun after it, it looks at the address and then listens for
    /// the next navigation, and a navigation that lands in between (a busy machine gives it time to) is never heard,
    /// so it waits for one that never comes.
    /// </summary>
    public async Task FollowAsync(Func<Task> action, string url)
    {
        var arrived = Page.WaitForURLAsync(url);
        await action();
        await arrived;
    }

    public async Task ShootAsync(string? shot)
    {
        if (shot is not null && Environment.GetEnvironmentVariable(BrowserFixture.ShotsVariable) is { Length: > 0 } directory)
        {
            Directory.CreateDirectory(directory);
            var size = Page.ViewportSize!;
            await Page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(directory, $"{shot}-{size.Width}x{size.Height}.png"), FullPage = true });
        }
    }

    /// <summary>Whether the page is wider than the window (a table or a name pushing it sideways).</summary>
    public Task<bool> OverflowsAsync() => Page.EvaluateAsync<bool>("() => document.documentElement.scrollWidth > window.innerWidth + 1");

    /// <summary>The controls on the page that Tab does not reach, going round once.</summary>
    public async Task<List<string>> UnreachableByKeyboardAsync()
    {
        var controls = await Page.EvaluateAsync<int>("""
            () => {
              const all = [...document.querySelectorAll('a[href], button, input:not([type=hidden]), select, summary, textarea')]
                .filter(e => e.getClientRects().length > 0 || e.classList.contains('skip'));
              all.forEach((e, i) => e.setAttribute('data-control', String(i)));
              return all.length;
            }
            """);
        await Page.EvaluateAsync("() => document.activeElement && document.activeElement.blur()");
        var reached = new HashSet<string>(StringComparer.Ordinal);
        string? first = null;
        // A date field takes a Tab for each of its parts, so go round until the focus comes back to where it began.
        for (var press = 0; press < controls * 8 + 8; press++)
        {
            await Page.Keyboard.PressAsync("Tab");
            if (await Page.EvaluateAsync<string?>("() => document.activeElement?.getAttribute('data-control')") is { } index)
            {
                if (index == first && reached.Count > 1)
                {
                    break;
                }
                first ??= index;
                reached.Add(index);
            }
        }
        return [.. (await Page.EvaluateAsync<string[]>("() => [...document.querySelectorAll('[data-control]')].map(e => e.getAttribute('data-control') + ' ' + (e.textContent || e.name || e.tagName).trim())"))
            .Where(c => !reached.Contains(c.Split(' ')[0]))];
    }

    public async ValueTask DisposeAsync() => await _context.DisposeAsync();
}
