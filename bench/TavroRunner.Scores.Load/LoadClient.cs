using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;

namespace TavroRunner.Scores.Load;

/// <summary>
/// The clients of a load run, in one process: each takes the next operation of this process's share, a submission
/// or a top-10 read, sends it and notes how long the answer took and whether a submission was taken. The parent
/// run holds one of these, or each of its client processes does (see <see cref="ClientProcesses"/>).
/// </summary>
internal sealed class LoadClient(LoadJob job)
{
    public const string Board = "main";

    private readonly Latencies _submits = new();
    private readonly Latencies _reads = new();
    private readonly List<AcceptedRun> _accepted = [];
    private readonly List<string> _failures = [];
    private int _next = -1;

    /// <summary>The operations this process sends: every <see cref="LoadJob.Stride"/>th from <see cref="LoadJob.First"/>.</summary>
    private int Count => (job.Operations.Length - job.First + job.Stride - 1) / job.Stride;

    /// <summary>Sends operations, unmeasured, until the time is up or half of them are sent (so the servers' code is
    /// compiled at its best before anything is measured); the runs sent count like any other.</summary>
    public Task WarmUpAsync(HttpClient http, TimeSpan time)
    {
        var until = Stopwatch.GetTimestamp() + (long)(time.TotalSeconds * Stopwatch.Frequency);
        return SendAsync(http, () => Stopwatch.GetTimestamp() < until && Volatile.Read(ref _next) < Count / 2, measured: false);
    }

    /// <summary>Sends the rest of this process's operations, measured.</summary>
    public Task RunAsync(HttpClient http) => SendAsync(http, () => true, measured: true);

    public LoadClientResult Result() => new(_accepted, _submits.Values, _reads.Values, _failures);

    private Task SendAsync(HttpClient http, Func<bool> goOn, bool measured) =>
        Task.WhenAll(Enumerable.Range(0, job.Clients).Select(async worker =>
        {
            var random = new Random(HashCode.Combine(job.Seed, job.First, worker, measured));
            while (goOn())
            {
                var slot = Interlocked.Increment(ref _next);
                if (slot >= Count)
                {
                    return;
                }
                var operation = job.First + slot * job.Stride;
                var server = job.Servers[operation % job.Servers.Length];
                if (job.Operations[operation])
                {
                    await SubmitAsync(http, server, random, operation, measured);
                }
                else
                {
                    await ReadTopAsync(http, server, measured);
                }
            }
        }));

    private async Task SubmitAsync(HttpClient http, Uri server, Random random, int operation, bool measured)
    {
        var player = random.Next(job.Tokens.Length);
        var seconds = 30 + random.Next(570);
        var score = random.Next(10 * seconds);
        var runId = $"load-{operation}";
        var replay = Replay(random, seconds);
        var started = Stopwatch.GetTimestamp();
        using var response = await http.SendAsync(Request(server, player, new { score, runSeconds = seconds, character = random.Next(106), clientRunId = runId, replay }));
        if (measured)
        {
            _submits.Add(Stopwatch.GetElapsedTime(started));
        }
        if (response.StatusCode == HttpStatusCode.Created)
        {
            lock (_accepted)
            {
                _accepted.Add(new AcceptedRun(player, runId, score));
            }
        }
        else
        {
            Fail($"submission {runId} answered {(int)response.StatusCode}");
        }
        // Every twentieth report is sent again, as a client does when an answer is lost; it must change nothing.
        if (operation % 20 == 0)
        {
            using var again = await http.SendAsync(Request(server, player, new { score, runSeconds = seconds, character = 0, clientRunId = runId, replay }));
            if (again.StatusCode != HttpStatusCode.OK)
            {
                Fail($"resent {runId} answered {(int)again.StatusCode}");
            }
        }
    }

    private async Task ReadTopAsync(HttpClient http, Uri server, bool measured)
    {
        var started = Stopwatch.GetTimestamp();
        using var response = await http.GetAsync(new Uri(server, $"v1/boards/{Board}/top?count=10"));
        await response.Content.ReadAsByteArrayAsync();
        if (measured)
        {
            _reads.Add(Stopwatch.GetElapsedTime(started));
        }
        if (!response.IsSuccessStatusCode)
        {
            Fail($"top 10 answered {(int)response.StatusCode}");
        }
    }

    /// <summary>Stands for a run's replay: as long as the game's are (a header, then about 1.7 bytes a second of
    /// play, so a ten-minute run's is about 1 KB), or <see cref="LoadJob.ReplayBytes"/> each. This run measures the
    /// API and counts its runs without playing them (see the load run's check), so the bytes need not be a replay.</summary>
    private string Replay(Random random, int seconds)
    {
        var bytes = new byte[job.ReplayBytes ?? 64 + seconds * 17 / 10];
        random.NextBytes(bytes);
        return Convert.ToBase64String(bytes);
    }

    private HttpRequestMessage Request(Uri server, int player, object body) => new(HttpMethod.Post, new Uri(server, $"v1/boards/{Board}/scores"))
    {
        Content = JsonContent.Create(body),
        Headers = { Authorization = new AuthenticationHeaderValue("Bearer", job.Tokens[player]) },
    };

    private void Fail(string what)
    {
        lock (_failures)
        {
            _failures.Add(what);
        }
    }
}
