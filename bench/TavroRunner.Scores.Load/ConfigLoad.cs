/*
 * Measures how fast one server answers repeated configuration reads. RunAsync posts three settings
 * with the operator key, reads the document once per install to collect its tag, then lets the
 * clients send the timed reads with those tags. Request builds the reads of both passes, so an
 * install keeps the same id. The result is true only if every timed read came back 304.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;

namespace TavroRunner.Scores.Load;

/// <summary>
/// Configuration reads as a game's launches make them: each install asks once, then again and again with the tag
/// it was given, which a server holding the document answers with 304. A rollout makes the documents differ by
/// install, so the server's per-install choice is part of what is measured.
/// </summary>
internal sealed class ConfigLoad(int clients, int requests, int installs, ServerProcesses servers, string operatorKey)
{
    /// <summary>
    /// Filled by all client tasks at once, and read only after they have finished.
    /// </summary>
    private readonly Latencies _latencies = new();
    private long _unexpected;

    public async Task<bool> RunAsync()
    {
        // One connection per client, so no request waits for another's connection and that wait
        // stays out of the latencies.
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
        using var http = new HttpClient(handler) { BaseAddress = servers.Addresses[0], Timeout = TimeSpan.FromSeconds(30) };
        foreach (var value in new object[]
        {
            new { key = "Tavro_liveops_banner", value = "nbanugget" },
            new { key = "Tavro_liveops_banner", value = "superbowl_banner", share = 10, replace = false },
            new { key = "Tavro_show_superbowlBanner", value = true },
        })
        {
            using var add = new HttpRequestMessage(HttpMethod.Post, "v1/operator/config")
            {
                Content = JsonContent.Create(value),
                Headers = { Authorization = new AuthenticationHeaderValue("Bearer", operatorKey) },
            };
            (await http.SendAsync(add)).EnsureSuccessStatusCode();
        }
        var tags = new string[installs];
        // Untimed and one at a time; it must follow the posts above, since a tag taken before them
        // could be stale and draw a full answer.
        for (var i = 0; i < installs; i++)
        {
            using var first = Request(i, null);
            using var answer = await http.SendAsync(first);
            tags[i] = answer.Headers.ETag!.ToString();
        }

        // Starts at -1 because Interlocked.Increment returns the new value, so the first request
        // is number 0. Clients draw from this shared counter, so a fast one sends more than a slow
        // one.
        var next = -1;
        var processor = servers.ProcessorTime;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async _ =>
        {
            for (var i = Interlocked.Increment(ref next); i < requests; i = Interlocked.Increment(ref next))
            {
                // Installs take turns: with 500 installs, request 1203 reads as install 203.
                var install = i % installs;
                using var request = Request(install, tags[install]);
                var started = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(request);
                _latencies.Add(Stopwatch.GetElapsedTime(started));
                if (response.StatusCode != HttpStatusCode.NotModified)
                {
                    Interlocked.Increment(ref _unexpected);
                }
            }
        }));
        clock.Stop();
        // Averaged over the timed requests only, as the processor time was first sampled after the
        // posts and first reads.
        var microseconds = (servers.ProcessorTime - processor).TotalMicroseconds / requests;
        var seconds = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"configuration reads, 1 server process, {clients} clients, {installs} installs, a 10 % rollout");
        Console.WriteLine($"  {requests} requests in {seconds:0.00} s: {requests / seconds:0} requests/s; server processor time {microseconds:0} µs a request");
        Console.WriteLine($"  304      p50 {_latencies.Percentile(0.50):0.00} ms  p99 {_latencies.Percentile(0.99):0.00} ms");
        Console.WriteLine(_unexpected == 0 ? "  check: every repeated read answered 304" : $"  FAILED: {_unexpected} reads not answered 304");
        return _unexpected == 0;
    }

    private static HttpRequestMessage Request(int install, string? tag)
    {
        // A new message for each call, because HttpClient refuses to send the same one twice.
        var request = new HttpRequestMessage(HttpMethod.Get, "v1/config");
        request.Headers.Add("Tavro-Install-Id", $"load-install-{install:D6}");
        if (tag is not null)
        {
            request.Headers.TryAddWithoutValidation("If-None-Match", tag);
        }
        return request;
    }
}
