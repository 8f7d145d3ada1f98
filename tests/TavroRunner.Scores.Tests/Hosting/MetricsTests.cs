using System.Net;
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

        string text = "";
        // The exporter caches a scrape for a moment; every line is there once the requests above are in it.
        for (var attempt = 0; attempt < 50 && !text.Contains("status_code=\"429\"", StringComparison.Ordinal); attempt++)
        {
            var scrape = await scraper.GetAsync("/metrics");
            Assert.Equal(HttpStatusCode.OK, scrape.StatusCode);
            text = await scrape.Content.ReadAsStringAsync();
            await Task.Delay(100);
        }

        Assert.Contains("http_server_request_duration_seconds_bucket{", text, StringComparison.Ordinal);
        Assert.Contains("http_route=\"/v1/boards/{board}/top\"", text, StringComparison.Ordinal);
        Assert.Contains("http_response_status_code=\"429\"", text, StringComparison.Ordinal);
        Assert.Contains("scores_submitted_total{otel_scope_name=\"TavroRunner.Scores\",outcome=\"accepted\"} 1", text, StringComparison.Ordinal);
        Assert.Contains("outcome=\"repeated\"} 1", text, StringComparison.Ordinal);
        Assert.Contains("scores_refused_total{otel_scope_name=\"TavroRunner.Scores\",reason=\"above_bound\"} 1", text, StringComparison.Ordinal);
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
