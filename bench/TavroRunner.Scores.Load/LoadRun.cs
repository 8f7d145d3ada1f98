/*
 * Runs a mixed load of submissions and reads against the servers, then checks the outcome against
 * both the database and the API. Registration comes first, because the job handed to the clients
 * carries the players' tokens. The operations are sent from this process or from several child
 * processes, and either way the results are merged into the same lists, from which the report is
 * printed. Verification then adds its own findings to the clients' failures, and the run passes if
 * there are none.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace TavroRunner.Scores.Load;

/// <summary>
/// One bounded load run: players register, then clients submit runs and read the top 10, mixed, as fast as the
/// servers answer (after a warm-up that is not measured); afterwards every accepted run is looked for in the
/// database and every rank is checked. The processor time each part of the system spent is counted apart: the
/// servers, each watched process tree (the database, Redis) and the load clients themselves.
/// </summary>
internal sealed class LoadRun(LoadSettings settings, IReadOnlyList<Uri> servers, Func<TimeSpan> serverTime, IReadOnlyList<WatchedProcess> watched)
{
    private readonly Latencies _submits = new();
    private readonly Latencies _reads = new();
    /// <summary>
    /// Includes runs accepted during the warm-up, which the latencies leave out: they are stored
    /// too and must be accounted for.
    /// </summary>
    private readonly List<AcceptedRun> _accepted = [];
    private readonly List<string> _failures = [];
    /// <summary>
    /// Indexed by player number, the same number that an accepted run carries.
    /// </summary>
    private string[] _tokens = [];

    /// <summary>
    /// One connection for each client and server lets every client have its request in flight
    /// without queueing in the pool.
    /// </summary>
    public static HttpClient NewHttpClient(int clients) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) }) { Timeout = TimeSpan.FromSeconds(30) };

    public async Task<bool> RunAsync(Func<Task<Dictionary<(string, string), long>>> storedRuns)
    {
        using var http = NewHttpClient(settings.Clients);
        await RegisterAsync(http);

        // First 0 and stride 1 describe the whole operation list as a single share.
        var job = new LoadJob([.. servers], _tokens, Operations(), 0, 1, settings.Clients, settings.Seed, settings.ReplayBytes);
        var (elapsed, processor) = settings.ClientProcesses > 1 ? await InProcessesAsync(job) : await InThisProcessAsync(job, http);

        var seconds = elapsed.TotalSeconds;
        // Only measured requests are in these lists, so the rates and the processor time a request
        // leave the warm-up out.
        var requests = _submits.Count + _reads.Count;
        Console.WriteLine($"{settings.Database}, {servers.Count} server process(es), {settings.Clients} clients in {settings.ClientProcesses} process(es), {settings.Players} players");
        Console.WriteLine($"  {requests} measured requests in {seconds:0.00} s: {requests / seconds:0} requests/s, {_submits.Count / seconds:0} submissions/s");
        Console.WriteLine($"  submit   p50 {_submits.Percentile(0.50):0.00} ms  p99 {_submits.Percentile(0.99):0.00} ms  ({_submits.Count})");
        Console.WriteLine($"  top 10   p50 {_reads.Percentile(0.50):0.00} ms  p99 {_reads.Percentile(0.99):0.00} ms  ({_reads.Count})");
        // Processor time is divided by the measured requests: 8 s over 100000 requests prints
        // 0.080 ms. The load figure is the system's one-minute average.
        Console.WriteLine($"  processor a request: {string.Join(", ", processor.Select(p => $"{p.Name} {p.Time.TotalMilliseconds / requests:0.000} ms"))}; "
            + $"load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");

        // The stored runs must be fetched before the ranks are asked for: the callback may also
        // record verdicts on the runs, and the standings checked next depend on them.
        await VerifyAsync(http, await storedRuns());
        // Prints at most 20 failures, while the summary below counts them all.
        foreach (var failure in _failures.Take(20))
        {
            Console.WriteLine($"  FAILED: {failure}");
        }
        Console.WriteLine(_failures.Count == 0
            ? $"  check: all {_accepted.Count} accepted submissions stored once, bests and ranks consistent"
            : $"  check: {_failures.Count} problem(s)");
        return _failures.Count == 0;
    }

    private async Task<(TimeSpan Elapsed, List<(string Name, TimeSpan Time)> Processor)> InThisProcessAsync(LoadJob job, HttpClient http)
    {
        var client = new LoadClient(job);
        await client.WarmUpAsync(http, settings.WarmUp);
        using var self = Process.GetCurrentProcess();
        // Taken after the warm-up, so its processor time is not charged to the measured requests.
        // Refresh drops the values the Process object has cached; without it the second reading
        // could repeat the first.
        var before = Processor(() => { self.Refresh(); return self.TotalProcessorTime; });
        var clock = Stopwatch.StartNew();
        await client.RunAsync(http);
        clock.Stop();
        var after = Processor(() => { self.Refresh(); return self.TotalProcessorTime; });
        Take(client.Result());
        return (clock.Elapsed, Spent(before, after));
    }

    private async Task<(TimeSpan Elapsed, List<(string Name, TimeSpan Time)> Processor)> InProcessesAsync(LoadJob job)
    {
        await using var clients = await ClientProcesses.StartAsync(job, settings.ClientProcesses, settings.WarmUp);
        var before = Processor(() => clients.ProcessorTime);
        var clock = Stopwatch.StartNew();
        await clients.RunAsync();
        clock.Stop();
        // Read before the results are collected, so that handing them over is not counted as load.
        var after = Processor(() => clients.ProcessorTime);
        foreach (var result in await clients.ResultsAsync())
        {
            Take(result);
        }
        return (clock.Elapsed, Spent(before, after));
    }

    /// <summary>The processor time so far of the servers, each watched process and the load clients.</summary>
    private List<(string Name, TimeSpan Time)> Processor(Func<TimeSpan> clients) =>
        [("servers", serverTime()), .. watched.Select(w => (w.Name, w.ProcessorTime)), ("load clients", clients())];

    /// <summary>
    /// Pairs entries by position, which works because both lists come from Processor and so have
    /// the same order.
    /// </summary>
    private static List<(string Name, TimeSpan Time)> Spent(List<(string Name, TimeSpan Time)> before, List<(string Name, TimeSpan Time)> after) =>
        [.. before.Zip(after, (b, a) => (b.Name, a.Time - b.Time))];

    /// <summary>
    /// Called for one result after another once the clients are done, so the accepted list needs no
    /// lock.
    /// </summary>
    private void Take(LoadClientResult result)
    {
        _accepted.AddRange(result.Accepted);
        _submits.AddRange(result.Submits);
        _reads.AddRange(result.Reads);
        _failures.AddRange(result.Failures);
    }

    /// <summary>True for a submission, false for a top-10 read, shuffled so the two mix throughout.</summary>
    private bool[] Operations()
    {
        var operations = Enumerable.Repeat(true, settings.Submissions).Concat(Enumerable.Repeat(false, settings.Reads)).ToArray();
        // Seeded, so the same settings give the same mix. An operation's index also names its run,
        // as in load-17, which keeps run ids distinct.
        new Random(settings.Seed).Shuffle(operations);
        return operations;
    }

    private async Task RegisterAsync(HttpClient http)
    {
        _tokens = new string[settings.Players];
        // Each task writes only its own slot of the array, so no lock is needed. A refused
        // registration throws and ends the run instead of being noted as a failure, since the load
        // needs every token.
        await Parallel.ForEachAsync(Enumerable.Range(0, settings.Players), new ParallelOptions { MaxDegreeOfParallelism = settings.Clients }, async (i, cancel) =>
        {
            var response = await http.PostAsJsonAsync(new Uri(servers[i % servers.Count], "v1/players"), new { name = $"Load {i}" }, cancel);
            response.EnsureSuccessStatusCode();
            _tokens[i] = (await response.Content.ReadFromJsonAsync<JsonElement>(cancel)).GetProperty("token").GetString()!;
        });
    }

    private async Task VerifyAsync(HttpClient http, Dictionary<(string, string), long> stored)
    {
        var accepted = _accepted;
        // The loop below finds accepted runs that are missing or changed; this count shows stored
        // runs that nobody saw accepted.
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

        // A player's best is the highest accepted score: 120, 900 and 450 give 900. Players
        // without an accepted run are left out and not asked for a rank.
        var expectedBest = accepted.GroupBy(a => a.Player).ToDictionary(g => g.Key, g => g.Max(a => a.Score));
        var standings = new ConcurrentDictionary<int, (long Rank, long Best)>();
        await Parallel.ForEachAsync(expectedBest.Keys, new ParallelOptions { MaxDegreeOfParallelism = settings.Clients }, async (player, cancel) =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(servers[0], $"v1/boards/{LoadClient.Board}/players/me"));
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
        // Ranks must run 1, 2, 3 without gaps or repeats, and bests must not rise on the way down.
        // Equal bests may follow each other: 900, 900, 450 passes as ranks 1 to 3, but ranks 1, 2,
        // 2 fail at the third place.
        var byRank = standings.Values.OrderBy(s => s.Rank).ToList();
        for (var i = 0; i < byRank.Count; i++)
        {
            if (byRank[i].Rank != i + 1 || (i > 0 && byRank[i].Best > byRank[i - 1].Best))
            {
                Fail($"rank {i + 1} is inconsistent: rank {byRank[i].Rank} with best {byRank[i].Best}");
                // One wrong rank tends to shift those after it, so only the first is reported.
                break;
            }
        }
        // Asks the last server, while the players' own ranks came from the first, so with several
        // processes this also compares their views of the board.
        var top = await http.GetFromJsonAsync<JsonElement>(new Uri(servers[^1], $"v1/boards/{LoadClient.Board}/top?count=100"));
        var topBests = top.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("best").GetInt64()).ToList();
        // Compares length as well as values: with 40 ranked players, both sides must have 40
        // bests. It compares scores and not players, so the order among equal bests does not
        // matter.
        if (!topBests.SequenceEqual(byRank.Take(100).Select(s => s.Best)))
        {
            Fail("the top 100 disagrees with the players' own ranks");
        }
    }

    /// <summary>
    /// The player id is the token's text before its first dot, so p7.abc gives p7. The database
    /// rows are keyed by it, and a token without a dot would throw here.
    /// </summary>
    private string PlayerId(int player) => _tokens[player][.._tokens[player].IndexOf('.', StringComparison.Ordinal)];

    private void Fail(string what)
    {
        lock (_failures)
        {
            _failures.Add(what);
        }
    }
}
