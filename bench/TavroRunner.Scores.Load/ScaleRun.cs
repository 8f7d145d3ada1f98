/*
 * Runs one benchmark round for each board size: fill a fresh PostgreSQL schema, start a server on
 * it, load it with requests and print latencies and processor time. RunAsync reads the options
 * and, for each size, calls SeedAsync and then MeasureAsync, first on the database alone and then,
 * when a Redis address is given, with Redis as well. MeasureAsync sends its traffic through
 * RequestsAsync twice, once as warm-up and once measured, and takes counter snapshots around the
 * second pass. The schema name, which is also the Redis key prefix, ties seeding, measuring and
 * cleaning up together, so it has to be the same in all three.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Npgsql;
using NpgsqlTypes;
using StackExchange.Redis;

namespace TavroRunner.Scores.Load;

/// <summary>
/// Seeds boards of the given sizes straight into PostgreSQL (binary COPY), lets the server build the Redis set from
/// it (its own rebuild, pipelined script batches) and measures, with and without Redis, a player's place
/// (GET players/me for players drawn across the whole board) and the top 10 from many clients at once.
///   scale --postgres CONNECTION [--redis HOST:PORT] [--sizes 10000,100000,1000000] [--clients 64]
///       [--requests 20000] [--database-requests 2000] [--warm-up 10] [--kinds me,top] [--watch PID,...] [--server DLL] [--keep]
/// Each size gets a schema of its own, dropped afterwards (with its Redis keys) unless --keep is given. The requests
/// are measured after --warm-up seconds of the same requests; --kinds sends only places (me) or only top 10s (top);
/// --watch names the postmaster and redis-server whose processor time a request is counted beside the server's;
/// --database-requests 0 measures with Redis only, and --server runs another build of the server.
/// </summary>
internal static class ScaleRun
{
    private const string Board = "main";
    /// <summary>
    /// Shared by seeding and load: SeedAsync stores the SHA-256 of this text as every player's
    /// token_hash, and RequestsAsync sends the text itself in the bearer token. Changing how one
    /// side uses it makes the players/me requests fail.
    /// </summary>
    private const string Secret = "scale-benchmark-secret-shared-by-every-seeded-player";
    private const long StartMicros = 1_780_000_000_000_000;

    public static async Task<int> RunAsync(string[] args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            // A word after an option is its value unless it starts with "--", and ++i then skips
            // it. "--sizes 10,20 --keep" gives "10,20" for --sizes and an empty string for --keep,
            // which is why flags are tested by key. A repeated option keeps its last value.
            options[args[i]] = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "";
        }
        var postgres = options.GetValueOrDefault("--postgres") ?? throw new ArgumentException("scale needs --postgres CONNECTION.");
        var redis = options.GetValueOrDefault("--redis");
        // The parsing is lazy: each size is converted when the loop reaches it, so a malformed
        // later size throws only after the earlier ones have been measured.
        var sizes = (options.GetValueOrDefault("--sizes") ?? "10000,100000,1000000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture));
        // The fallback applies only when the option is absent. An option given without a number
        // holds an empty string, and int.Parse throws on it.
        int Number(string name, int fallback) => options.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
        var clients = Number("--clients", 64);
        var requests = Number("--requests", 20_000);
        var databaseRequests = Number("--database-requests", 2_000);
        var shape = new ScaleShape(clients, TimeSpan.FromSeconds(Number("--warm-up", 10)),
            (options.GetValueOrDefault("--kinds") ?? "me,top").Split(','),
            [.. (options.GetValueOrDefault("--watch") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries)
                .Select(p => new WatchedProcess(int.Parse(p, CultureInfo.InvariantCulture)))]);
        var serverDll = options.GetValueOrDefault("--server") ?? Path.Combine(AppContext.BaseDirectory, "TavroRunner.Scores.dll");
        foreach (var size in sizes)
        {
            var schema = $"scale{size}";
            // The search path makes the unqualified table names in SeedAsync, and those the server
            // uses, resolve to this size's own schema.
            var connection = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = 80 }.ToString();
            Console.WriteLine($"== {size:N0} players (load {Load()})");
            try
            {
                // Seeding is inside the try so that a failure halfway through still reaches the
                // cleanup below.
                await SeedAsync(postgres, connection, schema, size, serverDll);
                // The whole load comes from one address, so the request and registration limits
                // are raised far above what the clients can send. A refused request would end the
                // run, since RequestsAsync throws on a status that is not a success.
                string[] common =
                [
                    $"--ConnectionStrings:Scores={connection}", "--Scores:AddressRequestsPerMinute=100000000",
                    "--Scores:PlayerRequestsPerMinute=100000000", "--Scores:AddressRegistrationsPerHour=100000000",
                ];
                if (databaseRequests > 0)
                {
                    // The database pass never sends more than the Redis pass: with the defaults it
                    // sends 2,000 of 20,000, and with --requests 500 it sends 500.
                    await MeasureAsync("database", serverDll, common, size, shape, Math.Min(requests, databaseRequests));
                }
                if (redis is not null)
                {
                    // Keys left by an earlier run with --keep must go before the memory is read,
                    // or they would count in the baseline and the difference would come out too
                    // small. The colon ends the prefix, so clearing "scale10000:" leaves the keys
                    // of "scale100000:" alone.
                    await DeleteRedisKeysAsync(redis, $"{schema}:");
                    var before = await UsedMemoryAsync(redis);
                    string[] withRedis = [.. common, $"--ConnectionStrings:Redis={redis}", $"--Scores:RedisKeyPrefix={schema}:"];
                    // The callback runs once the server reports healthy and before any load, so
                    // the growth in used memory is that of the set just built. For 10,000 players
                    // a growth of 1,048,576 bytes prints as 1.0 MB and 100.0 MB per million.
                    await MeasureAsync("redis", serverDll, withRedis, size, shape, requests, redis, async () =>
                    {
                        var used = await UsedMemoryAsync(redis) - before;
                        Console.WriteLine($"  redis memory: {used / 1048576.0:0.0} MB, {used / 1048576.0 / (size / 1e6):0.0} MB per million players");
                    });
                }
            }
            finally
            {
                if (!options.ContainsKey("--keep"))
                {
                    await ExecuteAsync(postgres, $"DROP SCHEMA IF EXISTS {schema} CASCADE");
                    if (redis is not null)
                    {
                        await DeleteRedisKeysAsync(redis, $"{schema}:");
                    }
                }
            }
        }
        return 0;
    }

    /// <summary>
    /// Walks the matching keys of the first server page by page and deletes them as it goes, so the
    /// keys of a large board are never held in memory together. The prefix becomes part of a glob
    /// pattern, so it must not contain *, ? or [.
    /// </summary>
    public static async Task DeleteRedisKeysAsync(string redis, string prefix)
    {
        await using var connection = await ConnectionMultiplexer.ConnectAsync(redis);
        var server = connection.GetServers()[0];
        var batch = new List<RedisKey>();
        await foreach (var key in server.KeysAsync(pattern: prefix + "*", pageSize: 1000))
        {
            batch.Add(key);
            if (batch.Count == 1000)
            {
                await connection.GetDatabase().KeyDeleteAsync([.. batch]);
                batch.Clear();
            }
        }
        // Sends the remainder: 2,500 keys go as two batches of 1,000 and this one of 500. An empty
        // batch is skipped.
        if (batch.Count > 0)
        {
            await connection.GetDatabase().KeyDeleteAsync([.. batch]);
        }
    }

    /// <summary>A player's id, as long as the server's own (32 hex digits).</summary>
    private static string PlayerId(long index) => index.ToString("x32", CultureInfo.InvariantCulture);

    /// <summary>
    /// The order matters: the server has to create the tables before the copies, and the sequence
    /// and the statistics are set only once the rows are in.
    /// </summary>
    private static async Task SeedAsync(string postgres, string connection, string schema, int size, string serverDll)
    {
        // Clears a schema left by an earlier run with --keep, which would make CREATE SCHEMA fail.
        await ExecuteAsync(postgres, $"DROP SCHEMA IF EXISTS {schema} CASCADE");
        await ExecuteAsync(postgres, $"CREATE SCHEMA {schema}");
        // The server lays out the schema, as at any first start.
        await using (await ServerProcesses.StartAsync(serverDll, 1, [$"--ConnectionStrings:Scores={connection}"]))
        {
        }
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Secret)));
        // Seeding the generator with the size gives the same scores and times each time a size is
        // run, so runs can be compared.
        var random = new Random(size);
        var clock = Stopwatch.StartNew();
        // A copy of millions of rows is one command: no timeout.
        await using var db = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connection) { CommandTimeout = 0 }.ToString());
        await db.OpenAsync();
        // Binary COPY does no conversion: values must be written in the column order of the
        // command and with the exact column types.
        await using (var players = await db.BeginBinaryImportAsync("COPY players (id, name, token_hash, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 0L; i < size; i++)
            {
                await players.StartRowAsync();
                await players.WriteAsync(PlayerId(i), NpgsqlDbType.Text);
                await players.WriteAsync($"Runner {i}", NpgsqlDbType.Text);
                await players.WriteAsync(hash, NpgsqlDbType.Text);
                await players.WriteAsync(StartMicros, NpgsqlDbType.Bigint);
            }
            // Commits the import. Disposing the importer without this call cancels the copy and
            // leaves the table empty.
            await players.CompleteAsync();
        }
        var copiedPlayers = clock.Elapsed;
        await using (var bests = await db.BeginBinaryImportAsync("COPY bests (board, player_id, best, achieved_at, version) FROM STDIN (FORMAT BINARY)"))
        {
            // Cubing the draw crowds scores towards zero: 0.5 becomes 20,000 × 0.125 = 2,500, so
            // half the players score below that. Results are whole numbers under 20,000, so a
            // board of a million must have ties.
            for (var i = 0L; i < size; i++)
            {
                await bests.StartRowAsync();
                await bests.WriteAsync(Board, NpgsqlDbType.Text);
                await bests.WriteAsync(PlayerId(i), NpgsqlDbType.Text);
                // Scores as a month of real runs spread them: many ties, a long thin top.
                await bests.WriteAsync((long)(20_000 * Math.Pow(random.NextDouble(), 3)), NpgsqlDbType.Bigint);
                // Each player gets a window of 97 microseconds to himself, so times rise with the
                // index and no two are equal. Player 2 falls between 194 and 290 after the start.
                await bests.WriteAsync(StartMicros + i * 97 + random.Next(97), NpgsqlDbType.Bigint);
                await bests.WriteAsync(i + 1, NpgsqlDbType.Bigint);
            }
            await bests.CompleteAsync();
        }
        // Taken before the sequence is set, so the vacuum time printed below includes that short
        // command too.
        var copied = clock.Elapsed;
        // Seeded versions run from 1 to size. After setval the next value handed out is size + 2,
        // so whatever the server writes later gets a version above every seeded one.
        await using (var sequence = new NpgsqlCommand($"SELECT setval('rank_versions', {size + 1})", db))
        {
            await sequence.ExecuteNonQueryAsync();
        }
        // VACUUM cannot run inside a transaction, so each table gets a plain command of its own.
        // Fresh statistics let the planner see the real table sizes, and doing it here keeps that
        // work out of the measurement.
        foreach (var table in new[] { "players", "bests" })
        {
            await using var vacuum = new NpgsqlCommand($"VACUUM ANALYZE {table}", db) { CommandTimeout = 0 };
            await vacuum.ExecuteNonQueryAsync();
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  seeded by COPY in {copied.TotalSeconds:0.0} s (players {copiedPlayers.TotalSeconds:0.0} s), vacuumed and analysed in {(clock.Elapsed - copied).TotalSeconds:0.0} s"));
        // The total size of bests already contains its indexes, so the index figure is shown as a
        // part of it and not added to the sum.
        await using var sizes = new NpgsqlCommand("""
            SELECT pg_total_relation_size('players'), pg_total_relation_size('bests'), pg_indexes_size('bests')
            """, db);
        await using var reader = await sizes.ExecuteReaderAsync();
        await reader.ReadAsync();
        var (playersBytes, bestsBytes, indexBytes) = (reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  postgres on disk: players {playersBytes / 1048576.0:0} MB, bests {bestsBytes / 1048576.0:0} MB (indexes {indexBytes / 1048576.0:0} MB): {(playersBytes + bestsBytes) / 1048576.0 / (size / 1e6):0} MB per million players"));
    }

    private static async Task MeasureAsync(string label, string serverDll, string[] settings, int size, ScaleShape shape, int requests, string? redis = null,
        Func<Task>? whenReady = null)
    {
        // Started before the server process, so the build time printed for Redis includes the
        // server's own start-up.
        var clock = Stopwatch.StartNew();
        await using var servers = await ServerProcesses.StartAsync(serverDll, 1, settings);
        var server = servers.Addresses[0];
        // One connection for each client, so requests don't queue inside the load client and
        // inflate the latencies.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = shape.Clients }) { BaseAddress = server, Timeout = TimeSpan.FromMinutes(5) };
        // StartAsync is content with any successful status; this loop waits for the exact body
        // "Healthy", so a success with another body keeps it polling.
        while (await http.GetStringAsync("readyz") != "Healthy")
        {
            await Task.Delay(200);
        }
        if (label == "redis")
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  redis: the server built the set from the database in {clock.Elapsed.TotalSeconds:0.0} s (from its start)"));
        }
        if (whenReady is not null)
        {
            await whenReady();
        }
        var own = new Latencies();
        var top = new Latencies();
        // The same requests, unmeasured, until the server's code is compiled at its best (and its connections made).
        await RequestsAsync(http, shape, int.MaxValue, size, null, null, Stopwatch.GetTimestamp() + (long)(shape.WarmUp.TotalSeconds * Stopwatch.Frequency));
        // Redis counts since its own start, so this snapshot, taken after the warm-up, lets the
        // set's build and the warm-up be subtracted.
        var redisBefore = redis is null ? default : await ScriptTimeAsync(redis);
        using var self = Process.GetCurrentProcess();
        // Process caches its figures, hence the Refresh. The entries come in the same order at
        // each call, which the Zip below relies on to pair before with after.
        List<(string Name, TimeSpan Time)> Processor()
        {
            self.Refresh();
            return [("server", servers.ProcessorTime), .. shape.Watched.Select(w => (w.Name, w.ProcessorTime)), ("load client", self.TotalProcessorTime)];
        }
        var processorBefore = Processor();
        var started = Stopwatch.StartNew();
        await RequestsAsync(http, shape, requests, size, own, top, long.MaxValue);
        var seconds = started.Elapsed.TotalSeconds;
        // Processor time is spread over all measured requests: 10 s of server time over 20,000
        // requests prints as 0.500 ms. It is read before Redis is asked for its counters, so that
        // query isn't counted.
        var processor = string.Join(", ", processorBefore.Zip(Processor(), (b, a) => string.Create(CultureInfo.InvariantCulture,
            $"{b.Name} {(a.Time - b.Time).TotalMilliseconds / requests:0.000} ms")));
        var inRedis = "";
        if (redis is not null)
        {
            var after = await ScriptTimeAsync(redis);
            // The divisor is at least 1, so a run without script calls prints 0.0 instead of
            // dividing by zero. Otherwise 60,000 µs over 20,000 calls gives 3.0.
            inRedis = string.Create(CultureInfo.InvariantCulture, $", {(after.Micros - redisBefore.Micros) / Math.Max(1.0, after.Calls - redisBefore.Calls):0.0} µs in Redis a script call");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {label,-8} players/me p50 {own.Percentile(0.5):0.00} ms p99 {own.Percentile(0.99):0.00} ms ({own.Count}); top 10 p50 {top.Percentile(0.5):0.00} ms p99 {top.Percentile(0.99):0.00} ms ({top.Count}); {requests / seconds:0} requests/s"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"           processor a request: {processor}{inRedis}; load {Load()}"));
    }

    /// <summary>Each client sends the kinds in turn: a player's own place (a player drawn across the whole board)
    /// and the top 10; until <paramref name="requests"/> are sent or the clock passes <paramref name="until"/>.
    /// Latencies are kept where lists are given.</summary>
    private static async Task RequestsAsync(HttpClient http, ScaleShape shape, int requests, int size, Latencies? own, Latencies? top, long until)
    {
        // Shared by all clients. The first increment gives 0, and each index is handed to one
        // client only, so exactly the requested number is sent however the clients interleave.
        var next = -1;
        await Task.WhenAll(Enumerable.Range(0, shape.Clients).Select(async worker =>
        {
            // Random is not thread-safe, so each client has its own; the fixed seeds repeat each
            // client's sequence of players in every pass.
            var random = new Random(worker);
            // The clock is checked only between requests, so those in flight at the deadline still
            // finish.
            for (var i = Interlocked.Increment(ref next); i < requests && Stopwatch.GetTimestamp() < until; i = Interlocked.Increment(ref next))
            {
                // With "me,top" even indexes ask for a place and odd ones for the top 10. Any kind
                // other than "me" counts as a top 10.
                var mine = shape.Kinds[i % shape.Kinds.Length] == "me";
                using var request = new HttpRequestMessage(HttpMethod.Get, mine ? $"v1/boards/{Board}/players/me" : $"v1/boards/{Board}/top?count=10");
                if (mine)
                {
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", $"{PlayerId(random.NextInt64(size))}.{Secret}");
                }
                var started = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(request);
                // The body is read before the time is taken, so a latency covers the complete
                // answer.
                await response.Content.ReadAsByteArrayAsync();
                (mine ? own : top)?.Add(Stopwatch.GetElapsedTime(started));
                if (!response.IsSuccessStatusCode)
                {
                    // Fails this client's task; WhenAll rethrows it once the other clients are
                    // done, so no result line is printed for a run with a failed request.
                    throw new InvalidOperationException($"{request.RequestUri} answered {(int)response.StatusCode}");
                }
            }
        }));
    }

    /// <summary>Redis's own count of script calls (EVALSHA) and the microseconds it spent in them.</summary>
    private static async Task<(long Calls, long Micros)> ScriptTimeAsync(string redis)
    {
        await using var connection = await ConnectionMultiplexer.ConnectAsync($"{redis},allowAdmin=true");
        var info = await connection.GetServers()[0].InfoAsync("commandstats");
        // Redis lists a command only after its first call, so a missing entry counts as zero.
        // "calls=200,usec=600,usec_per_call=3.00" returns (200, 600).
        var line = info.SelectMany(g => g).FirstOrDefault(p => p.Key == "cmdstat_evalsha").Value ?? "calls=0,usec=0";
        var fields = line.Split(',').Select(f => f.Split('=')).ToDictionary(f => f[0], f => f[1], StringComparer.Ordinal);
        return (long.Parse(fields["calls"], CultureInfo.InvariantCulture), long.Parse(fields["usec"], CultureInfo.InvariantCulture));
    }

    private static async Task<long> UsedMemoryAsync(string redis)
    {
        await using var connection = await ConnectionMultiplexer.ConnectAsync($"{redis},allowAdmin=true");
        var info = await connection.GetServers()[0].InfoAsync("memory");
        return long.Parse(info.SelectMany(g => g).First(p => p.Key == "used_memory").Value, CultureInfo.InvariantCulture);
    }

    private static async Task ExecuteAsync(string postgres, string sql)
    {
        await using var db = new NpgsqlConnection(postgres);
        await db.OpenAsync();
        await using var command = new NpgsqlCommand(sql, db) { CommandTimeout = 0 };
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// The first field is the load average over one minute. The file exists on Linux only.
    /// </summary>
    private static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];
}
