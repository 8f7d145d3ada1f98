using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace TavroRunner.Scores.Load;

/// <summary>
/// One bounded load run: players register, then clients submit runs and read the top 10, mixed, as fast as the
/// servers answer; afterwards every accepted run is looked for in the database and every rank is checked.
/// </summary>
internal sealed class LoadRun(LoadSettings settings, IReadOnlyList<Uri> servers, Func<TimeSpan>? processorTime = null)
{
    private const string Board = "main";

    private readonly ConcurrentBag<(int Player, string RunId, long Score)> _accepted = [];
    private readonly Latencies _submits = new();
    private readonly Latencies _reads = new();
    private readonly List<string> _failures = [];
    private HttpClient[] _clients = [];
    private string[] _tokens = [];

    public async Task<bool> RunAsync(Func<Task<Dictionary<(string, string), long>>> storedRuns)
    {
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = settings.Clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        _clients = [.. servers.Select(_ => http)];
        await RegisterAsync(http);

        var operations = Operations();
        var next = -1;
        var processorBefore = processorTime?.Invoke() ?? TimeSpan.Zero;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, settings.Clients).Select(async worker =>
        {
            var random = new Random(settings.Seed + worker);
            for (var i = Interlocked.Increment(ref next); i < operations.Length; i = Interlocked.Increment(ref next))
            {
                var server = servers[i % servers.Count];
                if (operations[i])
                {
                    await SubmitAsync(http, server, random, i);
                }
                else
                {
                    await ReadTopAsync(http, server);
                }
            }
        }));
        clock.Stop();
        var processor = (processorTime?.Invoke() ?? TimeSpan.Zero) - processorBefore;

        var seconds = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"{settings.Database}, {servers.Count} server process(es), {settings.Clients} clients, {settings.Players} players");
        Console.WriteLine($"  {operations.Length} requests in {seconds:0.00} s: {operations.Length / seconds:0} requests/s, {_submits.Count / seconds:0} submissions/s");
        Console.WriteLine($"  submit   p50 {_submits.Percentile(0.50):0.00} ms  p99 {_submits.Percentile(0.99):0.00} ms  ({_submits.Count})");
        Console.WriteLine($"  top 10   p50 {_reads.Percentile(0.50):0.00} ms  p99 {_reads.Percentile(0.99):0.00} ms  ({_reads.Count})");
        if (processorTime is not null)
        {
            Console.WriteLine($"  processor: {processor.TotalMilliseconds / operations.Length:0.000} ms a request (servers, database and Redis together), load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        }

        await VerifyAsync(http, await storedRuns());
        foreach (var failure in _failures.Take(20))
        {
            Console.WriteLine($"  FAILED: {failure}");
        }
        Console.WriteLine(_failures.Count == 0
            ? $"  check: all {_accepted.Count} accepted submissions stored once, bests and ranks consistent"
            : $"  check: {_failures.Count} problem(s)");
        return _failures.Count == 0;
    }

    /// <summary>True for a submission, false for a top-10 read, shuffled so the two mix throughout.</summary>
    private bool[] Operations()
    {
        var operations = Enumerable.Repeat(true, settings.Submissions).Concat(Enumerable.Repeat(false, settings.Reads)).ToArray();
        new Random(settings.Seed).Shuffle(operations);
        return operations;
    }

    private async Task RegisterAsync(HttpClient http)
    {
        _tokens = new string[settings.Players];
        await Parallel.ForEachAsync(Enumerable.Range(0, settings.Players), new ParallelOptions { MaxDegreeOfParallelism = settings.Clients }, async (i, cancel) =>
        {
            var response = await http.PostAsJsonAsync(new Uri(servers[i % servers.Count], "v1/players"), new { name = $"Load {i}" }, cancel);
            response.EnsureSuccessStatusCode();
            _tokens[i] = (await response.Content.ReadFromJsonAsync<JsonElement>(cancel)).GetProperty("token").GetString()!;
        });
    }

    private async Task SubmitAsync(HttpClient http, Uri server, Random random, int operation)
    {
        var player = random.Next(settings.Players);
        var seconds = 30 + random.Next(570);
        var score = random.Next(10 * seconds);
        var runId = $"load-{operation}";
        var request = Request(server, player, new { score, runSeconds = seconds, character = random.Next(106), clientRunId = runId, replay = s_noReplay });
        var started = Stopwatch.GetTimestamp();
        using var response = await http.SendAsync(request);
        _submits.Add(Stopwatch.GetElapsedTime(started));
        if (response.StatusCode == HttpStatusCode.Created)
        {
            _accepted.Add((player, runId, score));
        }
        else
        {
            Fail($"submission {runId} answered {(int)response.StatusCode}");
        }
        // Every twentieth report is sent again, as a client does when an answer is lost; it must change nothing.
        if (operation % 20 == 0)
        {
            using var again = await http.SendAsync(Request(server, player, new { score, runSeconds = seconds, character = 0, clientRunId = runId, replay = s_noReplay }));
            if (again.StatusCode != HttpStatusCode.OK)
            {
                Fail($"resent {runId} answered {(int)again.StatusCode}");
            }
        }
    }

    private async Task ReadTopAsync(HttpClient http, Uri server)
    {
        var started = Stopwatch.GetTimestamp();
        using var response = await http.GetAsync(new Uri(server, $"v1/boards/{Board}/top?count=10"));
        await response.Content.ReadAsByteArrayAsync();
        _reads.Add(Stopwatch.GetElapsedTime(started));
        if (!response.IsSuccessStatusCode)
        {
            Fail($"top 10 answered {(int)response.StatusCode}");
        }
    }

    /// <summary>Stands for a replay: this run measures the API, and counts its runs without playing them (see StoredRunsAsync).</summary>
    private static readonly string s_noReplay = Convert.ToBase64String("TVRP"u8);

    private HttpRequestMessage Request(Uri server, int player, object body) => new(HttpMethod.Post, new Uri(server, $"v1/boards/{Board}/scores"))
    {
        Content = JsonContent.Create(body),
        Headers = { Authorization = new AuthenticationHeaderValue("Bearer", _tokens[player]) },
    };

    private async Task VerifyAsync(HttpClient http, Dictionary<(string, string), long> stored)
    {
        var accepted = _accepted.ToList();
        if (stored.Count != accepted.Count)
        {
            Fail($"{accepted.Count} submissions accepted, {stored.Count} stored");
        }
        foreach (var (player, runId, score) in accepted)
        {
            if (!stored.TryGetValue((PlayerId(player), runId), out var kept) || kept != score)
            {
                Fail($"accepted run {runId} of player {player} is missing or changed");
            }
        }

        var expectedBest = accepted.GroupBy(a => a.Player).ToDictionary(g => g.Key, g => g.Max(a => a.Score));
        var standings = new ConcurrentDictionary<int, (long Rank, long Best)>();
        await Parallel.ForEachAsync(expectedBest.Keys, new ParallelOptions { MaxDegreeOfParallelism = settings.Clients }, async (player, cancel) =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(servers[0], $"v1/boards/{Board}/players/me"));
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _tokens[player]);
            using var response = await http.SendAsync(request, cancel);
            var own = await response.Content.ReadFromJsonAsync<JsonElement>(cancel);
            standings[player] = (own.GetProperty("rank").GetInt64(), own.GetProperty("best").GetInt64());
        });
        foreach (var (player, best) in expectedBest)
        {
            if (standings[player].Best != best)
            {
                Fail($"player {player} has best {standings[player].Best}, expected {best}");
            }
        }
        var byRank = standings.Values.OrderBy(s => s.Rank).ToList();
        for (var i = 0; i < byRank.Count; i++)
        {
            if (byRank[i].Rank != i + 1 || (i > 0 && byRank[i].Best > byRank[i - 1].Best))
            {
                Fail($"rank {i + 1} is inconsistent: rank {byRank[i].Rank} with best {byRank[i].Best}");
                break;
            }
        }
        var top = await http.GetFromJsonAsync<JsonElement>(new Uri(servers[^1], $"v1/boards/{Board}/top?count=100"));
        var topBests = top.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("best").GetInt64()).ToList();
        if (!topBests.SequenceEqual(byRank.Take(100).Select(s => s.Best)))
        {
            Fail("the top 100 disagrees with the players' own ranks");
        }
    }

    private string PlayerId(int player) => _tokens[player][.._tokens[player].IndexOf('.', StringComparison.Ordinal)];

    private void Fail(string what)
    {
        lock (_failures)
        {
            _failures.Add(what);
        }
    }
}
