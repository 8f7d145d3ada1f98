using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using TavroRunner.Scores.Operators;
using TavroRunner.Scores.Tests.RemoteConfig;
using TavroRunner.Scores.Tests.Support;

namespace TavroRunner.Scores.Tests.Operators;

public sealed class OperatorTests
{
    private static readonly (string Key, string Hash) s_key = OperatorKey.Create();

    /// <summary>The hash to give a server whose operator is <see cref="Operator"/>.</summary>
    internal static string KeyHash => s_key.Hash;

    internal static Task<ScoresServer> StartAsync(TestDatabase database) =>
        ScoresServer.StartAsync(database, ("Scores:OperatorKeyHash", s_key.Hash));

    internal static HttpClient Operator(ScoresServer server)
    {
        var client = server.Client();
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", s_key.Key);
        return client;
    }

    private static async Task<List<string>> TopNamesAsync(ScoresServer server) =>
        [.. (await server.Client().GetFromJsonAsync<JsonElement>($"/v1/boards/{ScoresServer.Board}/top"))
            .GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("name").GetString()!)];

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Both), MemberType = typeof(TestDatabase))]
    public async Task A_banned_player_vanishes_from_the_board_and_the_ranks_and_comes_back_with_their_best_when_unbanned(string database)
    {
        await using var server = await StartAsync(TestDatabase.Named(database));
        var (cheat, cheatInfo) = await server.RegisterAsync("Cheat");
        var (ana, _) = await server.RegisterAsync("Ana");
        await cheat.SubmitAsync(900, "c1");
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        await cheat.SubmitAsync(400, "c2");
        await ana.SubmitAsync(500, "a1");
        var id = cheatInfo.GetProperty("playerId").GetString()!;
        var operators = Operator(server);

        var banned = await operators.PostAsJsonAsync($"/v1/operator/players/{id}/ban", new { reason = "impossible jumps" });
        var topWhileBanned = await TopNamesAsync(server);
        var anaRank = (await ana.GetFromJsonAsync<JsonElement>($"/v1/boards/{ScoresServer.Board}/players/me")).GetProperty("rank").GetInt64();
        // Still accepted (nothing tells a cheat they were caught), but it shows nowhere.
        var submittedWhileBanned = await cheat.SubmitAsync(1000, "c3");
        var topAfterSubmitting = await TopNamesAsync(server);
        var record = await operators.GetFromJsonAsync<JsonElement>($"/v1/operator/players/{id}");
        var unbanned = await operators.PostAsync($"/v1/operator/players/{id}/unban", null);
        var own = await cheat.GetFromJsonAsync<JsonElement>($"/v1/boards/{ScoresServer.Board}/players/me");

        Assert.Equal(HttpStatusCode.NoContent, banned.StatusCode);
        Assert.Equal(["Ana"], topWhileBanned);
        Assert.Equal(1, anaRank);
        Assert.Equal(HttpStatusCode.Created, submittedWhileBanned.StatusCode);
        Assert.Equal(["Ana"], topAfterSubmitting);
        Assert.Equal("impossible jumps", record.GetProperty("player").GetProperty("banReason").GetString());
        Assert.Equal(HttpStatusCode.NoContent, unbanned.StatusCode);
        Assert.Equal(["Cheat", "Ana"], await TopNamesAsync(server));
        Assert.Equal(1000, own.GetProperty("best").GetInt64());
        Assert.Equal(HttpStatusCode.NotFound, (await operators.PostAsJsonAsync("/v1/operator/players/nobody/ban", new { reason = "x" })).StatusCode);
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Both), MemberType = typeof(TestDatabase))]
    public async Task A_ban_landing_among_a_players_submissions_leaves_no_best_behind(string database)
    {
        await using var server = await StartAsync(TestDatabase.Named(database));
        var (cheat, info) = await server.RegisterAsync("Cheat");
        var id = info.GetProperty("playerId").GetString()!;
        var operators = Operator(server);

        var submissions = Enumerable.Range(0, 40).Select(i => cheat.SubmitAsync(100 + i, $"run-{i}")).ToList();
        await Task.Delay(5);
        var ban = await operators.PostAsJsonAsync($"/v1/operator/players/{id}/ban", new { reason = "mid-flood" });
        await Task.WhenAll(submissions);
        submissions = [.. Enumerable.Range(40, 10).Select(i => cheat.SubmitAsync(100 + i, $"run-{i}"))];
        await Task.WhenAll(submissions);

        Assert.Equal(HttpStatusCode.NoContent, ban.StatusCode);
        Assert.All(submissions, s => Assert.Equal(HttpStatusCode.Created, s.Result.StatusCode));
        Assert.Empty(await TopNamesAsync(server));
        Assert.Equal(HttpStatusCode.NotFound, (await cheat.GetAsync($"/v1/boards/{ScoresServer.Board}/players/me")).StatusCode);
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Both), MemberType = typeof(TestDatabase))]
    public async Task A_removed_run_stops_counting_and_the_best_falls_back_to_the_runs_left(string database)
    {
        await using var server = await StartAsync(TestDatabase.Named(database));
        var (player, info) = await server.RegisterAsync("Ana");
        var start = server.Clock.GetUtcNow();
        await player.SubmitAsync(300, "r1");
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        await player.SubmitAsync(300, "r2");
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        await player.SubmitAsync(800, "r3");
        var id = info.GetProperty("playerId").GetString()!;
        var operators = Operator(server);

        var removed = await operators.DeleteAsync($"/v1/operator/players/{id}/runs/r3");
        var own = await player.GetFromJsonAsync<JsonElement>($"/v1/boards/{ScoresServer.Board}/players/me");
        var resent = await player.SubmitAsync(800, "r3");
        var again = await operators.DeleteAsync($"/v1/operator/players/{id}/runs/r3");

        Assert.Equal(HttpStatusCode.NoContent, removed.StatusCode);
        Assert.Equal(300, own.GetProperty("best").GetInt64());
        // The tie keeps the time the best was first reached.
        Assert.Equal(start, own.GetProperty("when").GetDateTimeOffset());
        Assert.Equal(HttpStatusCode.OK, resent.StatusCode);
        Assert.Equal(300, (await player.GetFromJsonAsync<JsonElement>($"/v1/boards/{ScoresServer.Board}/players/me")).GetProperty("best").GetInt64());
        Assert.Equal(HttpStatusCode.NotFound, again.StatusCode);
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Both), MemberType = typeof(TestDatabase))]
    public async Task A_revoked_token_stops_working_on_every_process_within_seconds(string database)
    {
        await using var first = await StartAsync(TestDatabase.Named(database));
        await using var second = first.StartSibling();
        var (player, info) = await first.RegisterAsync("Ana");
        var elsewhere = second.Client();
        elsewhere.DefaultRequestHeaders.Authorization = player.DefaultRequestHeaders.Authorization;
        // Both processes now hold the token's hash in their caches.
        Assert.Equal(HttpStatusCode.Created, (await player.SubmitAsync(10, "r1")).StatusCode);
        Assert.Equal(HttpStatusCode.Created, (await elsewhere.SubmitAsync(10, "r2")).StatusCode);

        var revoked = await Operator(first).PostAsync($"/v1/operator/players/{info.GetProperty("playerId").GetString()}/revoke", null);

        Assert.Equal(HttpStatusCode.NoContent, revoked.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await player.SubmitAsync(10, "r3")).StatusCode);
        var attempt = 0;
        await ConfigTests.WaitForAsync(async () => (await elsewhere.SubmitAsync(10, $"late-{attempt++}")).StatusCode == HttpStatusCode.Unauthorized);
    }

    [Fact]
    public async Task The_operator_api_needs_the_key_and_is_off_without_one()
    {
        await using var server = await StartAsync(TestDatabase.Sqlite);
        await using var off = await ScoresServer.StartAsync(TestDatabase.Sqlite);
        var (player, _) = await server.RegisterAsync();
        var wrong = server.Client();
        wrong.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", s_key.Key + "x");

        var none = await server.Client().GetAsync("/v1/operator/config");
        var bad = await wrong.GetAsync("/v1/operator/config");
        var asPlayer = await player.GetAsync("/v1/operator/config");
        var disabled = await Operator(off).GetAsync("/v1/operator/config");
        var added = await Operator(server).PostAsJsonAsync("/v1/operator/config",
            new { key = "Tavro_liveops_banner", value = "nbalakers", from = server.Clock.GetUtcNow().AddDays(-1), share = 25.5 });
        var refusedValue = await Operator(server).PostAsJsonAsync("/v1/operator/config", new { key = "Tavro_liveops_banner", value = new[] { 1 } });
        var listed = await Operator(server).GetFromJsonAsync<JsonElement>("/v1/operator/config");

        Assert.All([none, bad, asPlayer], r => Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode));
        Assert.Equal(HttpStatusCode.NotFound, disabled.StatusCode);
        Assert.Contains("OperatorKeyHash", (await disabled.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("detail").GetString(), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.Created, added.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, refusedValue.StatusCode);
        Assert.Equal(2550, listed[0].GetProperty("shareBasisPoints").GetInt32());
        Assert.DoesNotContain(server.Log.Lines, l => l.Text.Contains(s_key.Key, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_admin_command_works_on_the_database_of_a_running_server()
    {
        var directory = Directory.CreateTempSubdirectory("tavro-scores-admin-").FullName;
        try
        {
            await using var server = await ScoresServer.StartAsync(TestDatabase.Sqlite, ("Scores:DataDirectory", directory));
            var (cheat, info) = await server.RegisterAsync("Cheat");
            await cheat.SubmitAsync(900, "c1");
            var setting = $"--Scores:DataDirectory={directory}";

            var banned = await AdminCommand.RunAsync(["ban", info.GetProperty("playerId").GetString()!, "too", "fast", setting]);
            var set = await AdminCommand.RunAsync(["config", "set", "Tavro_liveops_banner", "nbalakers", setting]);
            var unknown = await AdminCommand.RunAsync(["unban", "nobody", setting]);
            var usage = await AdminCommand.RunAsync(["config", "set", "Tavro_liveops_banner", setting]);
            var badShare = await AdminCommand.RunAsync(["config", "set", "Tavro_liveops_banner", "x", "--share", "150", setting]);

            Assert.Equal([0, 0, 1, 2, 2], new[] { banned, set, unknown, usage, badShare });
            Assert.Empty(await TopNamesAsync(server));
            await ConfigTests.WaitForAsync(async () =>
            {
                var config = await server.Client().GetFromJsonAsync<JsonElement>("/v1/config");
                return config.GetProperty("values").TryGetProperty("Tavro_liveops_banner", out var banner) && banner.GetString() == "nbalakers";
            });
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(directory, recursive: true);
        }
    }
}
