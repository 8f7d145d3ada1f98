/*
 * Compares the Redis rank index with a recount from the database under random load, loss of Redis
 * and the death of a server process. The database is the reference throughout: tests change it
 * through the API or a verification queue, wait for the set to catch up, then compare. Load
 * supplies the random runs and remembers which were accepted, so that the public board and the
 * stored rows can both be checked. The crash test works outside the server instead, with a
 * separate process, a proxy that can freeze and a direct Redis connection.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using StackExchange.Redis;
using TavroRunner.Scores.Hosting;
using TavroRunner.Scores.Storage;
using TavroRunner.Scores.Tests.Support;

namespace TavroRunner.Scores.Tests.Ranking;

/// <summary>The Redis rank index against the record: the same order, and nothing lost when Redis is.</summary>
public sealed class RankIndexTests
{
    /// <summary>
    /// An upper limit for polling, not a fixed wait: a set that matches sooner lets the test go on
    /// at once.
    /// </summary>
    private static readonly TimeSpan s_settle = TimeSpan.FromSeconds(20);

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Every), MemberType = typeof(TestDatabase))]
    public async Task After_a_random_load_every_rank_and_tie_equals_a_recount_from_the_database(string database)
    {
        var kind = TestDatabase.Named(database);
        await using var server = await ScoresServer.StartAsync(kind);
        var load = await Load.StartAsync(server, players: 30);

        await load.SubmitAsync(400, seed: 7);

        // The theory also covers databases without Redis, where there is no set to wait for and
        // the board must be right straight away.
        if (kind.HasRedis)
        {
            Assert.True(await BoardRecount.SettleAsync(server, s_settle), "the set never matched the database");
        }
        await load.AssertBoardMatchesRecountAsync();
    }

    public static TheoryData<string> WithRedis => [TestDatabase.SqliteRedis.Name, TestDatabase.PostgresRedis.Name];

    [SkippableTheory]
    [MemberData(nameof(WithRedis))]
    public async Task A_verified_best_reaches_the_set_as_soon_as_it_is_recorded(string database)
    {
        // A verifier writes no Redis: its bests reach the set through the outbox, which must not wait for the
        // board check every few seconds (nor for a repair delay), or the set shows old bests meanwhile.
        await using var server = await ScoresServer.StartAsync(TestDatabase.Named(database));
        server.CountsPendingRunsBeforeReads = false;
        var (ana, _) = await server.RegisterAsync("Ana");
        var waits = new List<TimeSpan>();
        // Scores rise from 100 to 103, so each round makes a new best and the poll below can tell
        // it from the previous round's.
        for (var round = 0; round < 4; round++)
        {
            Assert.Equal(HttpStatusCode.Created, (await ana.SubmitAsync(100 + round, $"r{round}")).StatusCode);
            await server.CountPendingRunsAsync();
            var waited = System.Diagnostics.Stopwatch.StartNew();
            // An empty set gives a default entry whose best is 0, so the loop keeps polling. The
            // time limit ends it even if the best never arrives, and the long wait then fails the
            // assert below.
            while ((await BoardRecount.FromRedisAsync(server)).SingleOrDefault().Best != 100 + round && waited.Elapsed < s_settle)
            {
                await Task.Delay(20);
            }
            waits.Add(waited.Elapsed);
        }

        // The first round also builds the board's set.
        Assert.All(waits.Skip(1), wait => Assert.True(wait < TimeSpan.FromSeconds(2), $"a verified best took {wait.TotalSeconds:0.0} s to reach Redis"));
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Both), MemberType = typeof(TestDatabase))]
    public async Task Redis_killed_mid_load_then_back_empty_is_rebuilt_and_nothing_is_lost(string database)
    {
        // This test kills Redis, so it starts a process of its own rather than disturb one that
        // other tests may use.
        await using var redis = await RedisProcess.StartAsync();
        await using var server = await ScoresServer.StartAsync(TestDatabase.Named(database), ("ConnectionStrings:Redis", redis.Address));
        var load = await Load.StartAsync(server, players: 20);
        await load.SubmitAsync(100, seed: 1);
        Assert.True(await BoardRecount.SettleAsync(server, s_settle), "the set never matched the database");

        await redis.KillAsync();
        // Submissions go on with Redis dead, and Load requires a 201 for each, so losing the index
        // must not cost a player a run.
        await load.SubmitAsync(100, seed: 2);
        var degraded = await server.Client().GetStringAsync("/readyz");
        // Redis is still down here, so the ranks can come from nowhere but the database.
        await load.AssertBoardMatchesRecountAsync();

        await redis.StartAgainAsync();
        await load.SubmitAsync(100, seed: 3);
        server.Clock.Advance(TimeSpan.FromSeconds(2));

        Assert.Equal("Degraded", degraded);
        Assert.True(await BoardRecount.SettleAsync(server, s_settle), "the set was not rebuilt");
        Assert.Equal("Healthy", await server.Client().GetStringAsync("/readyz"));
        await load.AssertBoardMatchesRecountAsync();
        await load.AssertEveryAcceptedRunStoredOnceAsync();
    }

    [Fact]
    public async Task A_server_whose_redis_is_down_from_the_start_says_degraded_and_answers_from_the_database()
    {
        // Nothing listens on the discard port.
        await using var server = await ScoresServer.StartAsync(TestDatabase.Sqlite, ("ConnectionStrings:Redis", "127.0.0.1:9"));
        // Asked before any traffic, so the server has to notice the missing Redis without a failed
        // request to tell it.
        var before = await server.Client().GetStringAsync("/readyz");
        var load = await Load.StartAsync(server, players: 5);

        await load.SubmitAsync(20, seed: 4);

        Assert.Equal(["Degraded", "Degraded"], [before, await server.Client().GetStringAsync("/readyz")]);
        await load.AssertBoardMatchesRecountAsync();
    }

    /// <summary>Counts the pending runs as a verifier beside a server with a rank index would, through its outbox.</summary>
    private static async Task VerifyAllAsync(ScoreDatabase record)
    {
        // This queue works on the database alone and knows nothing of the server or its Redis, so
        // the outbox is the one way its results can reach the set.
        var queue = VerificationQueue.Standalone(record, new ScoresOptions());
        // One claim is enough, because the caller submits a single run before each call.
        foreach (var run in await queue.ClaimAsync("tests", 100, TimeSpan.FromMinutes(1), CancellationToken.None))
        {
            await queue.RecordAsync("tests", run, Verdict.Counted($"print-{run.RunId}", []), CancellationToken.None);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Both), MemberType = typeof(TestDatabase))]
    public async Task A_process_killed_between_the_database_write_and_the_redis_write_is_repaired_by_another(string database)
    {
        await using var redis = await RedisProcess.StartAsync();
        var (place, remove) = await TestDatabase.Named(database).CreateAsync();
        // Set in the shared settings so that the doomed process and the server that replaces it
        // use the same keys. The direct reads below have to name the prefix themselves.
        place["Scores:RedisKeyPrefix"] = "kill:";
        await using var relay = FreezingProxy.To(redis.Port);
        // A copy, so that only the doomed process goes through the proxy. The replacement server
        // is started from the untouched settings and reaches Redis directly.
        var runs = new Dictionary<string, string?>(place) { ["ConnectionStrings:Redis"] = relay.Address };
        await using var doomed = await ServerProcess.StartAsync([.. runs.Select(s => $"--{s.Key}={s.Value}")]);
        using var http = new HttpClient { BaseAddress = doomed.Address };
        var player = await (await http.PostAsJsonAsync("v1/players", new { name = "Ana" })).Content.ReadFromJsonAsync<JsonElement>();
        http.DefaultRequestHeaders.Authorization = new("Bearer", player.GetProperty("token").GetString());
        await using var record = place.TryGetValue("ConnectionStrings:Scores", out var postgres)
            ? ScoreDatabase.Postgres(postgres!)
            : ScoreDatabase.Sqlite(place["Scores:DataDirectory"]!);
        // Goes round the proxy, so the set can still be read after the proxy is frozen.
        await using var direct = await ConnectionMultiplexer.ConnectAsync(redis.Address);
        Assert.Equal(HttpStatusCode.Created, (await http.SubmitAsync(100, "first")).StatusCode);
        await VerifyAllAsync(record);
        // The first best makes a new board, which the server then builds from the database, emptying the set while
        // it does: freezing Redis before that build is done would leave it half done, not a change in flight.
        async Task<bool> FirstBestBuiltAsync() => await BoardRecount.IsReadyAsync(direct.GetDatabase(), "kill:")
            && (await BoardRecount.FromRedisAsync(direct.GetDatabase(), "kill:")).SingleOrDefault().Best == 100;
        // Waits for both conditions, a finished build and a best of 100, since either could hold
        // for a moment without the other.
        for (var waited = System.Diagnostics.Stopwatch.StartNew(); !await FirstBestBuiltAsync() && waited.Elapsed < s_settle;)
        {
            await Task.Delay(20);
        }
        Assert.True(await FirstBestBuiltAsync(), "the first verified best never reached a built set in Redis");

        // The next verified best reaches the database and its outbox, then the server waits on a Redis that no longer
        // answers while writing it there, and the process dies.
        relay.Freeze();
        Assert.Equal(HttpStatusCode.Created, (await http.SubmitAsync(500, "second")).StatusCode);
        await VerifyAllAsync(record);
        var stored = (await BoardRecount.FromDatabaseAsync(record)).SingleOrDefault().Best == 500;
        // Gives the server time to take the outbox row and get stuck on its Redis write before it
        // is killed.
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        await doomed.KillAsync();
        // Read after the kill, when the dead process can write no more. The best must still be 100
        // here, or the repair below would prove nothing.
        var before = await BoardRecount.FromRedisAsync(direct.GetDatabase(), "kill:");

        Assert.True(stored, "the second run never reached the database");
        Assert.Equal(100, before.Single().Best);
        await using var server = ScoresServer.StartOn(place, remove, ("ConnectionStrings:Redis", redis.Address));
        // The dead process ran on real time, while this server starts on a test clock. Moving that
        // clock to the present puts the rows left behind and the new server on one time line.
        server.Clock.Advance(DateTimeOffset.UtcNow - server.Clock.GetUtcNow());
        Assert.True(await BoardRecount.SettleAsync(server, s_settle), "the change the process died holding was never written to Redis");
        var resent = await server.Client().SendAsync(new HttpRequestMessage(HttpMethod.Post, $"/v1/boards/{ScoresServer.Board}/scores")
        {
            Content = JsonContent.Create(new { score = 500, runSeconds = 600, character = 0, clientRunId = "second", replay = Runs.NoReplay }),
            Headers = { Authorization = http.DefaultRequestHeaders.Authorization },
        });
        // The same player and clientRunId as before the crash, so the run is recognised as already
        // stored: 200 and not the 201 of a new run.
        Assert.Equal(HttpStatusCode.OK, resent.StatusCode);
        Assert.Equal(500, (await BoardRecount.FromRedisAsync(server)).Single().Best);
    }

    /// <summary>Players sending runs with few distinct scores and a clock that often stands still, so bests and
    /// their times tie often.</summary>
    private sealed class Load
    {
        private readonly ScoresServer _server;
        private readonly List<(HttpClient Client, string Id)> _players = [];
        /// <summary>
        /// Pairs go in after their wave was answered with 201, which makes this the list the runs
        /// table must equal.
        /// </summary>
        private readonly List<(string Player, string Run)> _accepted = [];
        /// <summary>
        /// Carries on across calls to SubmitAsync, so run ids stay unique: after 100 runs, the next
        /// call starts at r101.
        /// </summary>
        private int _runs;

        private Load(ScoresServer server) => _server = server;

        public static async Task<Load> StartAsync(ScoresServer server, int players)
        {
            var load = new Load(server);
            for (var i = 0; i < players; i++)
            {
                var (client, player) = await server.RegisterAsync($"P{i}");
                load._players.Add((client, player.GetProperty("playerId").GetString()!));
            }
            return load;
        }

        /// <summary>
        /// Sends the runs in waves of up to 8 at once; a count of 20 gives waves of 8, 8 and 4. The
        /// seed fixes the players, scores and clock steps, but not the order in which the server
        /// handles a wave.
        /// </summary>
        public async Task SubmitAsync(int count, int seed)
        {
            var random = new Random(seed);
            for (var sent = 0; sent < count; sent += 8)
            {
                // Scores are multiples of 10 from 0 to 390. ToList is needed because the wave is
                // read twice: without it the second pass would draw new players and run ids, and
                // runs that were never sent would be recorded as accepted.
                var wave = Enumerable.Range(0, Math.Min(8, count - sent)).Select(_ => (Player: _players[random.Next(_players.Count)], Score: 10 * random.Next(40),
                    Run: $"r{Interlocked.Increment(ref _runs)}")).ToList();
                // About one wave in three leaves the clock alone and so shares its time with the
                // wave before.
                if (random.Next(3) > 0)
                {
                    _server.Clock.Advance(TimeSpan.FromMicroseconds(1));
                }
                var answers = await Task.WhenAll(wave.Select(w => w.Player.Client.SubmitAsync(w.Score, w.Run)));
                Assert.All(answers, a => Assert.Equal(HttpStatusCode.Created, a.StatusCode));
                _accepted.AddRange(wave.Select(w => (w.Player.Id, w.Run)));
            }
        }

        /// <summary>
        /// Compares the recount with the public board, then with what each player is told about
        /// themselves. The request for 100 entries has to cover the whole board, so a load needs no
        /// more than 100 players.
        /// </summary>
        public async Task AssertBoardMatchesRecountAsync()
        {
            var recount = await BoardRecount.FromDatabaseAsync(_server);
            var top = await _server.Client().GetFromJsonAsync<JsonElement>($"/v1/boards/{ScoresServer.Board}/top?count=100");
            // The recount knows players by id and the board shows names, so this maps one to the
            // other by the order of registration.
            var names = _players.Select((p, i) => (p.Id, Name: $"P{i}")).ToDictionary(p => p.Id, p => p.Name);
            // Ranks are plain positions, i + 1, so players with equal bests still get different
            // ranks and the order within a tie is checked too.
            Assert.Equal(recount.Select((r, i) => (i + 1L, names[r.Player], r.Best)),
                top.GetProperty("entries").EnumerateArray().Select(e => (e.GetProperty("rank").GetInt64(), e.GetProperty("name").GetString()!, e.GetProperty("best").GetInt64())));
            foreach (var (client, id) in _players)
            {
                var place = recount.FindIndex(r => r.Player == id);
                var own = await client.GetAsync($"/v1/boards/{ScoresServer.Board}/players/me");
                // FindIndex gives -1 for a player the random load never picked, who must be
                // answered with 404.
                if (place < 0)
                {
                    Assert.Equal(HttpStatusCode.NotFound, own.StatusCode);
                    continue;
                }
                var entry = await own.Content.ReadFromJsonAsync<JsonElement>();
                Assert.Equal((place + 1L, recount[place].Best), (entry.GetProperty("rank").GetInt64(), entry.GetProperty("best").GetInt64()));
            }
        }

        public async Task AssertEveryAcceptedRunStoredOnceAsync()
        {
            var database = _server.Services.GetRequiredService<ScoreDatabase>();
            await using var command = database.Source.CreateCommand("SELECT player_id, client_run_id FROM runs");
            var stored = new List<(string, string)>();
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                stored.Add((reader.GetString(0), reader.GetString(1)));
            }
            // Rows come back in no set order, so both sides are sorted. A lost run or one stored
            // twice makes the lists differ.
            Assert.Equal(_accepted.Order(), stored.Order());
        }
    }
}
