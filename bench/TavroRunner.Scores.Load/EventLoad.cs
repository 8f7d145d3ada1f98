/*
 * Drives numbered event batches through concurrent clients while a second task kills and restarts
 * the servers they post to. The clients share one counter, so each batch number goes to one
 * client, which resends it until it gets a 200 and then records its events as acknowledged. Once
 * the clients are done the killer is stopped and awaited, and only then are the stored events read
 * and compared with the acknowledged ones. Problems found on the way or in that comparison gather
 * in one list, and the run passes if it is empty.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace TavroRunner.Scores.Load;

/// <summary>
/// Analytics batches as outboxes send them: 50 events a batch, each install's ids its own, every batch resent until
/// a server acknowledges it. Meanwhile server processes are killed with SIGKILL and started again; afterwards the
/// database must hold every acknowledged event exactly once.
/// </summary>
internal sealed class EventLoad(int clients, int batches, int batchSize, int kills, ServerProcesses servers)
{
    // A field of another kind is refused, so the fields an event does not have are left out.
    private static readonly JsonSerializerOptions s_json = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
    };

    private readonly Latencies _latencies = new();
    /// <summary>
    /// Pairs of install and event id, the same key that the stored set uses, so the two can be
    /// compared directly.
    /// </summary>
    private readonly ConcurrentBag<(string Install, string Id)> _acknowledged = [];
    private readonly List<string> _failures = [];
    private long _retries;

    public async Task<bool> RunAsync(Func<Task<HashSet<(string, string)>>> stored)
    {
        // Each client has one request in flight, so with this limit none waits for a connection
        // and the latencies hold no queueing in the pool.
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromSeconds(30) };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        using var stop = new CancellationTokenSource();
        // Increment returns the new value, so starting at -1 makes the first batch number 0.
        var next = -1;
        var clock = Stopwatch.StartNew();
        var killer = KillAsync(stop.Token);
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async client =>
        {
            for (var i = Interlocked.Increment(ref next); i < batches; i = Interlocked.Increment(ref next))
            {
                await SendUntilAcknowledgedAsync(http, i, client);
            }
        }));
        clock.Stop();
        await stop.CancelAsync();
        // The token only interrupts the wait between kills. A restart already under way finishes
        // here, before the database is read.
        var killed = await killer;

        var seconds = clock.Elapsed.TotalSeconds;
        // Widened before multiplying, so a large run does not overflow an int.
        var events = (long)batches * batchSize;
        Console.WriteLine($"event ingestion, {servers.Addresses.Count} server process(es), {clients} clients, batches of {batchSize}, {killed} SIGKILL(s)");
        Console.WriteLine($"  {events} events in {seconds:0.00} s: {events / seconds:0} events/s ({batches / seconds:0} batches/s), {_retries} resend(s)");
        Console.WriteLine($"  batch    p50 {_latencies.Percentile(0.50):0.00} ms  p99 {_latencies.Percentile(0.99):0.00} ms");

        // Sent, acknowledged and stored must agree: 20000 batches of 50 need 1000000 distinct
        // pairs on both sides. The lost count catches a swap that equal totals would hide.
        var kept = await stored();
        var acknowledged = _acknowledged.ToHashSet();
        var lost = acknowledged.Count(a => !kept.Contains(a));
        if (acknowledged.Count != events)
        {
            Fail($"{acknowledged.Count} distinct events acknowledged of {events}");
        }
        if (lost > 0)
        {
            Fail($"{lost} acknowledged event(s) missing from the database");
        }
        if (kept.Count != events)
        {
            Fail($"{kept.Count} events stored, {events} sent");
        }
        foreach (var failure in _failures.Take(20))
        {
            Console.WriteLine($"  FAILED: {failure}");
        }
        Console.WriteLine(_failures.Count == 0 ? $"  check: all {acknowledged.Count} acknowledged events stored once" : $"  check: {_failures.Count} problem(s)");
        return _failures.Count == 0;
    }

    private async Task SendUntilAcknowledgedAsync(HttpClient http, int batch, int client)
    {
        // Twenty batches share an install: batch 45 belongs to load-000002. The batch number
        // within each event id keeps the ids distinct there.
        var install = $"load-{batch / 20:D6}";
        // Every fifth event is an ad and the rest are runs, so a batch of 50 has 10 ads and 40
        // runs. Event 7 is a run with score 700 and 37 seconds.
        var events = Enumerable.Range(0, batchSize).Select(e => new
        {
            id = $"b{batch}-e{e}",
            kind = e % 5 == 0 ? "ad_shown" : "run_finished",
            at = DateTimeOffset.UtcNow,
            character = e % 5 == 0 ? (int?)null : e % 106,
            score = e % 5 == 0 ? (int?)null : 100 * e,
            runSeconds = e % 5 == 0 ? (int?)null : 30 + e,
            format = e % 5 == 0 ? "interstitial" : null,
        }).ToList();
        // Serialized once, before the loop, so a resend carries the same ids and times as the
        // first attempt.
        var body = JsonSerializer.Serialize(new { installId = install, events }, s_json);
        // There is no limit on attempts: a status other than 200, a broken connection or a timeout
        // leads to another round.
        for (var attempt = 0; ; attempt++)
        {
            // A resend moves on to the next address: with 3 servers, batch 7 tries 1, then 2, then
            // 0.
            var server = servers.Addresses[(batch + attempt) % servers.Addresses.Count];
            // Taken anew for each attempt, so the latency covers the acknowledged request and not
            // the failed ones or the delays.
            var started = Stopwatch.GetTimestamp();
            try
            {
                using var response = await http.PostAsync(new Uri(server, "v1/events"), new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
                if (response.StatusCode == HttpStatusCode.OK)
                {
                    _latencies.Add(Stopwatch.GetElapsedTime(started));
                    var answer = await response.Content.ReadFromJsonAsync<JsonElement>();
                    // Refused events are reported here but still join the acknowledged ones below,
                    // so any not stored also count as lost.
                    if (answer.GetProperty("refused").GetArrayLength() > 0)
                    {
                        Fail($"batch {batch}: {answer.GetProperty("refused")}");
                    }
                    foreach (var e in events)
                    {
                        _acknowledged.Add((install, e.id));
                    }
                    return;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
            }
            // A process was killed under this request, or is starting again: send the same batch elsewhere.
            Interlocked.Increment(ref _retries);
            // Clients wait 50 to 99 ms by their number, client 63 for 63 ms, so they do not all
            // return to a restarting server at once.
            await Task.Delay(50 + client % 50);
        }
    }

    private async Task<int> KillAsync(CancellationToken stop)
    {
        var killed = 0;
        // The fixed seed repeats the same sequence of waits and chosen servers in each run.
        var random = new Random(7);
        try
        {
            for (; killed < kills; killed++)
            {
                // Waits 500 to 1499 ms. The count rises only after the restart returns, so a
                // cancelled wait is not counted as a kill.
                await Task.Delay(TimeSpan.FromMilliseconds(500 + random.Next(1000)), stop);
                await servers.KillAndRestartAsync(random.Next(servers.Addresses.Count));
            }
        }
        catch (OperationCanceledException)
        {
        }
        return killed;
    }

    private void Fail(string what)
    {
        lock (_failures)
        {
            _failures.Add(what);
        }
    }
}
