using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.DependencyInjection;
using TavroRunner.Scores.Operators;
using TavroRunner.Scores.Tests.Support;

namespace TavroRunner.Scores.Tests.Operators;

/// <summary>The dashboard's sign-in and forms, as a browser sends them and as a forger would.</summary>
public sealed partial class DashboardTests
{
    private static readonly (string Key, string Hash) s_key = OperatorKey.Create();

    private static HttpClient Browser(ScoresServer server) =>
        server.CreateClient(new WebApplicationFactoryClientOptions { AllowAutoRedirect = false, HandleCookies = false });

    private static async Task<(string Cookie, string Csrf)> SignInAsync(HttpClient browser)
    {
        var signIn = await browser.PostAsync("/operator/login", new FormUrlEncodedContent(new Dictionary<string, string> { ["key"] = s_key.Key }));
        Assert.Equal(HttpStatusCode.Redirect, signIn.StatusCode);
        var cookie = signIn.Headers.GetValues("Set-Cookie").Single();
        var pair = cookie.Split(';')[0];
        using var dashboard = new HttpRequestMessage(HttpMethod.Get, "/operator") { Headers = { { "Cookie", pair } } };
        var page = await (await browser.SendAsync(dashboard)).Content.ReadAsStringAsync();
        return (cookie, CsrfField().Match(page).Groups["token"].Value);
    }

    [Fact]
    public async Task Signing_in_sets_a_secure_http_only_same_site_cookie_and_a_wrong_key_sets_none()
    {
        await using var server = await ScoresServer.StartAsync(TestDatabase.Sqlite, ("Scores:OperatorKeyHash", s_key.Hash));
        var browser = Browser(server);

        var wrong = await browser.PostAsync("/operator/login", new FormUrlEncodedContent(new Dictionary<string, string> { ["key"] = "guess" }));
        var (cookie, csrf) = await SignInAsync(browser);
        var anonymous = await browser.GetAsync("/operator");

        Assert.False(wrong.Headers.Contains("Set-Cookie"));
        Assert.Contains("not the operator key", await wrong.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.StartsWith($"{OperatorSession.CookieName}=", cookie, StringComparison.Ordinal);
        foreach (var flag in new[] { "secure", "httponly", "samesite=strict", "path=/" })
        {
            Assert.Contains(flag, cookie, StringComparison.OrdinalIgnoreCase);
        }
        Assert.NotEmpty(csrf);
        Assert.Equal(HttpStatusCode.Redirect, anonymous.StatusCode);
        Assert.EndsWith("/operator/login", anonymous.Headers.Location!.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(server.Log.Lines, l => l.Text.Contains(s_key.Key, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_form_without_the_sessions_token_or_from_another_site_changes_nothing()
    {
        await using var server = await ScoresServer.StartAsync(TestDatabase.Sqlite, ("Scores:OperatorKeyHash", s_key.Hash));
        var (_, player) = await server.RegisterAsync("Ana");
        var id = player.GetProperty("playerId").GetString()!;
        var browser = Browser(server);
        var (cookie, csrf) = await SignInAsync(browser);
        async Task<HttpResponseMessage> BanAsync(string? token, string? site = null, string? cookieHeader = null)
        {
            var fields = new Dictionary<string, string> { ["reason"] = "test" };
            if (token is not null)
            {
                fields[OperatorSession.CsrfField] = token;
            }
            using var post = new HttpRequestMessage(HttpMethod.Post, $"/operator/players/{id}/ban") { Content = new FormUrlEncodedContent(fields) };
            post.Headers.Add("Cookie", cookieHeader ?? cookie.Split(';')[0]);
            if (site is not null)
            {
                post.Headers.Add("Sec-Fetch-Site", site);
            }
            return await browser.SendAsync(post);
        }

        var noToken = await BanAsync(null);
        var wrongToken = await BanAsync(csrf + "x");
        var crossSite = await BanAsync(csrf, "cross-site");
        var forgedCookie = await BanAsync(csrf, cookieHeader: $"{OperatorSession.CookieName}=9999999999.{new string('a', 32)}.forged");
        var stillOn = await BannedAtAsync(server, id);
        var genuine = await BanAsync(csrf, "same-origin");

        Assert.All([noToken, wrongToken, crossSite], r => Assert.Equal(HttpStatusCode.Forbidden, r.StatusCode));
        Assert.Equal(HttpStatusCode.Redirect, forgedCookie.StatusCode);
        Assert.EndsWith("/operator/login", forgedCookie.Headers.Location!.ToString(), StringComparison.Ordinal);
        Assert.Null(stillOn);
        Assert.Equal(HttpStatusCode.Redirect, genuine.StatusCode);
        Assert.NotNull(await BannedAtAsync(server, id));
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Both), MemberType = typeof(TestDatabase))]
    public async Task Every_dashboard_page_reads_its_data_on_either_database(string database)
    {
        await using var server = await ScoresServer.StartAsync(TestDatabase.Named(database), ("Scores:OperatorKeyHash", s_key.Hash));
        var (player, info) = await server.RegisterAsync("Ana");
        await player.SubmitAsync(500, "r1");
        await player.SubmitAsync(1_000_000, "r2", seconds: 10);
        var operators = server.Client();
        operators.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", s_key.Key);
        var rollout = await (await operators.PostAsJsonAsync("/v1/operator/config",
            new { key = "Tavro_liveops_banner", value = "nbalakers", share = 50 })).Content.ReadFromJsonAsync<JsonElement>();
        var at = server.Clock.GetUtcNow();
        await server.Client().PostAsJsonAsync("/v1/events", new
        {
            installId = "install-0001",
            events = new object[]
            {
                new { id = "a", kind = "unlock", at, character = 62, token = "kelvoa" },
                new { id = "b", kind = "run_finished", at = at.AddDays(-2), character = 1, score = 10, runSeconds = 5 },
                new { id = "c", kind = "reward_earned", at, reward = "coins", coins = 50 },
            },
        });
        var browser = Browser(server);
        var (cookie, _) = await SignInAsync(browser);
        async Task<string> PageAsync(string path)
        {
            using var get = new HttpRequestMessage(HttpMethod.Get, path) { Headers = { { "Cookie", cookie.Split(';')[0] } } };
            var response = await browser.SendAsync(get);
            Assert.True(response.StatusCode == HttpStatusCode.OK, $"{path}: {response.StatusCode}");
            return await response.Content.ReadAsStringAsync();
        }

        var overview = await PageAsync("/operator");
        var review = await PageAsync("/operator/runs?kind=refused");
        var found = await PageAsync("/operator/players?search=an");
        var detail = await PageAsync($"/operator/players/{info.GetProperty("playerId").GetString()}");
        var events = await PageAsync($"/operator/events?days=7&rollout={rollout.GetProperty("id").GetString()}");

        Assert.Contains("nbalakers", overview, StringComparison.Ordinal);
        Assert.Contains("scores at most", overview, StringComparison.Ordinal);
        Assert.Contains("above_bound", review, StringComparison.Ordinal);
        Assert.Contains("<code>r2</code>", review, StringComparison.Ordinal);
        Assert.Contains("Ana", found, StringComparison.Ordinal);
        Assert.Contains("<code>r1</code>", detail, StringComparison.Ordinal);
        Assert.Equal(5, Regex.Count(events, "<svg "));
        Assert.Contains("character 62, ", events, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/operator/runs?kind=flagged", "/operator/runs?kind=flagged&done=")]
    [InlineData("https://elsewhere.example/operator", "/operator/players/")]
    [InlineData("//elsewhere.example/operator", "/operator/players/")]
    [InlineData("/operator/..\\elsewhere", "/operator/players/")]
    public async Task An_action_goes_back_to_the_dashboard_list_it_came_from_and_never_elsewhere(string back, string landsOn)
    {
        await using var server = await ScoresServer.StartAsync(TestDatabase.Sqlite, ("Scores:OperatorKeyHash", s_key.Hash));
        var (_, player) = await server.RegisterAsync("Ana");
        var browser = Browser(server);
        var (cookie, csrf) = await SignInAsync(browser);
        using var post = new HttpRequestMessage(HttpMethod.Post, $"/operator/players/{player.GetProperty("playerId").GetString()}/ban")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["reason"] = "test", ["back"] = back, [OperatorSession.CsrfField] = csrf }),
            Headers = { { "Cookie", cookie.Split(';')[0] } },
        };

        var answer = await browser.SendAsync(post);

        Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
        Assert.StartsWith(landsOn, answer.Headers.Location!.OriginalString, StringComparison.Ordinal);
    }

    private static async Task<DateTimeOffset?> BannedAtAsync(ScoresServer server, string playerId) =>
        (await server.Services.GetRequiredService<OperatorStore>().FindPlayerAsync(playerId, CancellationToken.None))?.BannedAt;

    [GeneratedRegex("""name="csrf" value="(?<token>[^"]+)""")]
    private static partial Regex CsrfField();
}
