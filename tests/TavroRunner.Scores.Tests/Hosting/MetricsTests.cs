using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using TavroRunner.Scores.Storage;
using TavroRunner.Scores.Tests.Support;

namespace TavroRunner.Scores.Tests.Hosting;

public sealed class MetricsTests
{
    [Fact]
    public async Task Metrics_count_requests_by_route_and_status_and_submissions_by_outcome_and_reason_and_are_never_rate_limited()
    {
        await using var server = await ScoresServer.StartAsync(TestDatabase.Sqlite, ("Scores:AddressRequestsPerMinute", "6"));
        var (player, _) = await server.RegisterAsync(address: "10.9.0.1");
        await player.SubmitAsync(100, "a");
        await player.SubmitAsync(100, "a");
        await player.SubmitAsync(1_000_000, "b", seconds: 10);
        var scraper = server.Client("10.9.0.2");
        for (var i = 0; i < 7; i++)
        {
            await scraper.GetAsync($"/v1/boards/{ScoresServer.Board}/top");
        }

        // Other servers in this test process count on meters of the same names, so counts are at least, not exactly.
        string[] expected =
        [
            "http_server_request_duration_seconds_bucket\\{[^\n]*http_route=\"/v1/boards/\\{board\\}/top\"",
            "http_server_request_duration_seconds_count\\{[^\n]*http_response_status_code=\"429\"[^\n]*\\} [1-9]",
            "scores_submitted_total\\{[^\n]*outcome=\"accepted\"[^\n]*\\} [1-9]",
            "scores_submitted_total\\{[^\n]*outcome=\"repeated\"[^\n]*\\} [1-9]",
            "scores_refused_total\\{[^\n]*reason=\"above_bound\"[^\n]*\\} [1-9]",
        ];
        var text = "";
        // The exporter caches a scrape for a moment, so look again until every line is in.
        for (var attempt = 0; attempt < 50 && !expected.All(e => Regex.IsMatch(text, e)); attempt++)
        {
            var scrape = await scraper.GetAsync("/metrics");
            Assert.Equal(HttpStatusCode.OK, scrape.StatusCode);
            text = await scrape.Content.ReadAsStringAsync();
            await Task.Delay(100);
        }

        Assert.All(expected, e => Assert.Matches(e, text));
    }

    [Fact]
    public async Task Metrics_show_the_verification_queue_runs_waiting_the_oldest_ones_age_and_the_verdicts_by_outcome()
    {
        // A process of its own: the queue's gauges read one database, and other servers in this process would report theirs too.
        await using var server = await ServerProcess.StartAsync();
        using var http = new HttpClient { BaseAddress = server.Address };
        var player = await (await http.PostAsJsonAsync("v1/players", new { name = "Ana" })).Content.ReadFromJsonAsync<JsonElement>();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", player.GetProperty("token").GetString());
        foreach (var run in new[] { "a", "b", "c", "d" })
        {
            (await http.PostAsJsonAsync($"v1/boards/{ScoresServer.Board}/scores", new { score = 100, runSeconds = 60, character = 0, clientRunId = run, replay = Runs.NoReplay }))
                .EnsureSuccessStatusCode();
        }
        var verdicts = new Queue<Verdict>([Verdict.Counted("print-a", []), Verdict.Refused(RunRefusals.DifferentScore, "no"), Verdict.Refused(RunRefusals.Autopilot, "no")]);
        await server.CountPendingRunsAsync(_ => verdicts.Dequeue(), most: 3);
        await Task.Delay(TimeSpan.FromSeconds(1));

        string[] expected =
        [
            """verification_queue_pending(_[a-z]+)?(\{[^\n]*\})? 1\n""",
            """verification_queue_oldest_age_seconds(\{[^\n]*\})? [1-9]""",
            """verification_verdicts_total\{[^\n]*outcome="verified"[^\n]*\} 1\n""",
            """verification_verdicts_total\{[^\n]*outcome="refused"[^\n]*reason="different-score"[^\n]*\} 1\n""",
            """verification_verdicts_total\{[^\n]*outcome="refused"[^\n]*reason="autopilot"[^\n]*\} 1\n""",
        ];
        var text = "";
        // The server reads the queue every few seconds.
        for (var attempt = 0; attempt < 100 && !expected.All(e => Regex.IsMatch(text, e)); attempt++)
        {
            text = await http.GetStringAsync("metrics");
            await Task.Delay(150);
        }

        Assert.All(expected, e => Assert.Matches(e, text));
    }

    [Fact]
    public async Task With_an_address_of_their_own_metrics_are_served_there_only_and_that_address_serves_nothing_else()
    {
        var port = ServerProcess.FreePort();
        await using var server = await ServerProcess.StartAsync($"--Scores:MetricsUrl=http://127.0.0.1:{port}");
        using var http = new HttpClient();

        var apart = await http.GetAsync(new Uri($"http://127.0.0.1:{port}/metrics"));
        var apiThere = await http.GetAsync(new Uri($"http://127.0.0.1:{port}/v1/config"));
        var publicMetrics = await http.GetAsync(new Uri(server.Address, "metrics"));
        var api = await http.GetAsync(new Uri(server.Address, "v1/config"));

        Assert.Equal(HttpStatusCode.OK, apart.StatusCode);
        Assert.Contains("# TYPE", await apart.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.NotFound, apiThere.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, publicMetrics.StatusCode);
        Assert.Equal(HttpStatusCode.OK, api.StatusCode);
    }
}
