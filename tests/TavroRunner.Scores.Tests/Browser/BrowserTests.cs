using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using TavroRunner.Scores.Operators;
using TavroRunner.Scores.Storage;
using TavroRunner.Scores.Tests.Support;

namespace TavroRunner.Scores.Tests.Browser;

/// <summary>The public boards and the operators' dashboard in a real browser against the real server process.</summary>
public sealed class BrowserTests(BrowserFixture browser) : IClassFixture<BrowserFixture>
{
    private const string Board = "CgkIt4vr0RunnerEAE";
    private static readonly (int Width, int Height)[] s_windows = [(375, 812), (1920, 1080)];
    private static readonly (string Key, string Hash) s_key = OperatorKey.Create();

    /// <summary>A server holding three players' runs (Cheat's flagged by the verifier, yet counted), a configuration
    /// and a few days of events.</summary>
    private static async Task<(ServerProcess Server, Dictionary<string, string> Ids)> StartSeededAsync()
    {
        var server = await ServerProcess.StartAsync($"--Scores:OperatorKeyHash={s_key.Hash}", $"--Scores:Boards:0={Board}");
        using var http = new HttpClient { BaseAddress = server.Address };
        var ids = new Dictionary<string, string>();
        foreach (var (name, score) in new[] { ("Ana", 2400), ("Zoë the 🦊", 1800), ("Cheat", 3000) })
        {
            var player = await (await http.PostAsJsonAsync("v1/players", new { name })).Content.ReadFromJsonAsync<JsonElement>();
            ids[name] = player.GetProperty("playerId").GetString()!;
            using var submit = new HttpRequestMessage(HttpMethod.Post, $"v1/boards/{Board}/scores")
            {
                Content = JsonContent.Create(new { score, runSeconds = 600, character = 3, clientRunId = "r1", replay = Runs.NoReplay }),
                Headers = { Authorization = new AuthenticationHeaderValue("Bearer", player.GetProperty("token").GetString()) },
            };
            (await http.SendAsync(submit)).EnsureSuccessStatusCode();
        }
        await server.CountPendingRunsAsync(run => Verdict.Counted($"print-{run.RunId}",
            run.PlayerId == ids["Cheat"] ? [new RunFlag("inhuman-timing", "Every one of 40 jumps came within 20 ms of the ideal moment.")] : []));
        using var config = new HttpRequestMessage(HttpMethod.Post, "v1/operator/config")
        {
            Content = JsonContent.Create(new { key = "Tavro_liveops_banner", value = "superbowl_banner", share = 50, note = "banner test" }),
            Headers = { Authorization = new AuthenticationHeaderValue("Bearer", s_key.Key) },
        };
        (await http.SendAsync(config)).EnsureSuccessStatusCode();
        var now = DateTimeOffset.UtcNow;
        // Enough installs that a 50 % rollout all but surely puts some on each side (all 32 on one: 2 in 4 billion).
        for (var install = 0; install < 32; install++)
        {
            var events = Enumerable.Range(0, 12).Select(i => (object)(i % 3 == 0
                ? new { id = $"e{i}", kind = "unlock", at = now.AddDays(-(i % 5)), character = 62, token = "kelvoa" }
                : new { id = $"e{i}", kind = "run_finished", at = now.AddDays(-(i % 5)), character = 3, score = 100 * i, runSeconds = 60 }));
            (await http.PostAsJsonAsync("v1/events", new { installId = $"install-{install:D4}", events })).EnsureSuccessStatusCode();
        }
        return (server, ids);
    }

    [SkippableFact]
    public async Task The_public_pages_show_the_boards_at_a_phone_width_and_on_a_wide_screen_with_nothing_from_elsewhere()
    {
        Skip.IfNot(BrowserFixture.Available, $"No Chromium at {BrowserFixture.ChromiumPath}: apt-get install chromium.");
        var (server, ids) = await StartSeededAsync();
        await using var _ = server;
        foreach (var (width, height) in s_windows)
        {
            await using var visit = await PageVisit.OpenAsync(browser.Browser!, server.Address, width, height);

            await visit.GoAsync("/", "index");
            await visit.FollowAsync(() => visit.Page.ClickAsync("main >> text=The top 100"), $"**/boards/{Board}");
            await visit.ShootAsync("board");
            var names = await visit.Page.Locator("tbody td.name").AllInnerTextsAsync();
            var unreachableOnBoard = await visit.UnreachableByKeyboardAsync();
            var overflowsBoard = await visit.OverflowsAsync();
            await visit.FollowAsync(() => visit.Page.ClickAsync("text=Zoë the 🦊"), $"**/players/{ids["Zoë the 🦊"]}");
            await visit.ShootAsync("player");
            var facts = await visit.Page.Locator(".facts").InnerTextAsync();

            Assert.Equal(["Cheat", "Ana", "Zoë the 🦊"], names);
            Assert.Empty(unreachableOnBoard);
            Assert.False(overflowsBoard, $"the board is wider than {width} px");
            Assert.Contains("1,800", facts, StringComparison.Ordinal);
            Assert.Contains("3", facts, StringComparison.Ordinal);
            Assert.Empty(visit.Problems);
        }
    }

    [SkippableFact]
    public async Task An_operator_signs_in_bans_a_player_and_sees_them_vanish_from_the_public_board()
    {
        Skip.IfNot(BrowserFixture.Available, $"No Chromium at {BrowserFixture.ChromiumPath}: apt-get install chromium.");
        var (server, _) = await StartSeededAsync();
        await using var _ = server;
        await using var visit = await PageVisit.OpenAsync(browser.Browser!, server.Address, 1280, 900);

        await visit.GoAsync("/operator", "login");
        Assert.EndsWith("/operator/login", visit.Page.Url, StringComparison.Ordinal);
        // The key field takes the focus by itself, though only at the page's next rendering, which a busy machine
        // can hold back past the load.
        await Microsoft.Playwright.Assertions.Expect(visit.Page.Locator("input[name=key]")).ToBeFocusedAsync(new() { Timeout = 30_000 });
        await visit.Page.Keyboard.TypeAsync("wrong key");
        await visit.Page.Keyboard.PressAsync("Enter");
        await visit.Page.Locator("[role=alert]").WaitForAsync();
        Assert.Contains("not the operator key", await visit.Page.InnerTextAsync("main"), StringComparison.Ordinal);
        await visit.Page.FillAsync("input[name=key]", s_key.Key);
        await visit.FollowAsync(() => visit.Page.Keyboard.PressAsync("Enter"), "**/operator");
        await visit.ShootAsync("dashboard");

        var dashboard = await visit.Page.InnerTextAsync("main");
        var flaggedRow = await visit.Page.Locator("tr", new() { HasText = "inhuman-timing" }).InnerTextAsync();
        var unreachableOnDashboard = await visit.UnreachableByKeyboardAsync();
        // The flagged run's replay, as the browser would download it with the session's cookie.
        var replayLink = await visit.Page.GetAttributeAsync("a[aria-label='Replay of run r1']", "href");
        var replay = await (await visit.Page.APIRequest.GetAsync(new Uri(server.Address, replayLink).ToString())).BodyAsync();
        await visit.Page.ClickAsync("button[aria-label='Ban Cheat']");
        await visit.Page.Locator(".notice").WaitForAsync();
        await visit.ShootAsync("banned-from-the-list");
        var afterBan = await visit.Page.InnerTextAsync("main");
        await visit.FollowAsync(() => visit.Page.ClickAsync("tr:has-text('inhuman-timing') >> text=Cheat"), "**/operator/players/*");
        await visit.ShootAsync("banned-player");
        var player = await visit.Page.InnerTextAsync("main");
        var unreachableOnPlayer = await visit.UnreachableByKeyboardAsync();
        await visit.GoAsync($"/boards/{Board}", "board-after-ban");
        var publicNames = await visit.Page.Locator("tbody td.name").AllInnerTextsAsync();
        await visit.GoAsync("/operator/events", "events");
        var charts = await visit.Page.Locator("figure.chart svg").CountAsync();
        await visit.Page.SelectOptionAsync("select[name=rollout]", new Microsoft.Playwright.SelectOptionValue { Index = 1 });
        await visit.FollowAsync(() => visit.Page.ClickAsync("button:has-text('Show')"), "**rollout=*");
        await visit.ShootAsync("events-split");
        var splitLegend = await visit.Page.Locator("figure.chart").First.Locator(".legend").InnerTextAsync();
        var unreachableOnEvents = await visit.UnreachableByKeyboardAsync();

        Assert.Contains("Tavro_liveops_banner", dashboard, StringComparison.Ordinal);
        Assert.Contains("superbowl_banner", dashboard, StringComparison.Ordinal);
        Assert.Contains("All-time best", dashboard, StringComparison.Ordinal);
        Assert.Contains("Runs to look at", dashboard, StringComparison.Ordinal);
        Assert.Contains("Cheat", flaggedRow, StringComparison.Ordinal);
        Assert.Contains("within 20 ms of the ideal moment", flaggedRow, StringComparison.Ordinal);
        Assert.Empty(unreachableOnDashboard);
        Assert.Equal(Convert.FromBase64String(Runs.NoReplay), replay);
        Assert.Contains("Banned: the player is off every board.", afterBan, StringComparison.Ordinal);
        Assert.Contains("banned", player, StringComparison.Ordinal);
        Assert.Contains("inhuman-timing, run r1", player, StringComparison.Ordinal);
        Assert.Empty(unreachableOnPlayer);
        Assert.Equal(["Ana", "Zoë the 🦊"], publicNames);
        Assert.Equal(5, charts);
        Assert.Contains("in the rollout", splitLegend, StringComparison.Ordinal);
        Assert.Contains("the rest", splitLegend, StringComparison.Ordinal);
        Assert.Empty(unreachableOnEvents);
        Assert.Empty(visit.Problems);
    }
}
