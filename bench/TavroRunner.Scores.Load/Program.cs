using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Npgsql;
using TavroRunner.Scores.Load;

// Bounded load runs of the score server on loopback, each followed by a check that nothing acknowledged was lost.
//   dotnet run --project bench/TavroRunner.Scores.Load -c Release -- [--mode submissions|config|events]
//       [--postgres CONNECTION] [--redis HOST:PORT] [--processes 1] [--clients 64] [--seed 1] [--watch PID,...]
//   submissions: [--submissions 50000] [--reads 50000] [--players 2000] [--client-processes 4] [--warm-up 10]
//                [--replay-bytes N]
//   config:      [--requests 300000] [--installs 1000]
//   events:      [--batches 20000] [--batch-size 50] [--kills 10]
//   [--server DLL] runs another build of the server (or a yardstick that speaks the same routes) instead.
// Without --postgres the servers keep an SQLite file in a temporary directory (and one process is used). With
// --redis the rank index and the limits live there, and a submissions run ends with the rank check against the
// database. --watch names the postmaster and redis-server whose processor time is counted beside the servers' and
// the load clients'. A submissions run's clients are spread over --client-processes processes and send for
// --warm-up seconds before anything is measured; its replays are as long as the game's unless --replay-bytes says.
// "scale" seeds boards of given sizes and measures the reads on each instead (see ScaleRun).
if (args is ["scale", .. var scaleArguments])
{
    return await ScaleRun.RunAsync(scaleArguments);
}
if (args is ["client", var jobFile, var resultFile, var warmUpSeconds])
{
    return await ClientProcesses.RunChildAsync(jobFile, resultFile, double.Parse(warmUpSeconds, CultureInfo.InvariantCulture));
}
var options = new Dictionary<string, string>(StringComparer.Ordinal);
for (var i = 0; i + 1 < args.Length; i += 2)
{
    options[args[i]] = args[i + 1];
}
int Number(string name, int fallback) => options.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
var mode = options.GetValueOrDefault("--mode", "submissions");
var postgres = options.GetValueOrDefault("--postgres");
var redis = options.GetValueOrDefault("--redis");
var settings = new LoadSettings(postgres is null ? "SQLite" : "PostgreSQL", Number("--clients", 64), Number("--submissions", 50_000),
    Number("--reads", 50_000), Number("--players", 2_000), postgres is null ? 1 : Number("--processes", 1), Number("--seed", 1),
    Number("--client-processes", 4), TimeSpan.FromSeconds(Number("--warm-up", 10)), options.ContainsKey("--replay-bytes") ? Number("--replay-bytes", 0) : null);

var serverDll = options.GetValueOrDefault("--server") ?? Path.Combine(AppContext.BaseDirectory, "TavroRunner.Scores.dll");
var dataDirectory = Directory.CreateTempSubdirectory("tavro-scores-load-").FullName;
var schema = $"load{DateTime.UtcNow:yyyyMMddHHmmss}";
// Several processes share the database's connections, so each takes its share of a default cluster's 100.
var connection = postgres is null ? null : new NpgsqlConnectionStringBuilder(postgres)
{
    SearchPath = schema,
    MaxPoolSize = Math.Max(8, 90 / settings.Processes),
}.ToString();
var operatorKey = "load-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
try
{
    if (postgres is not null)
    {
        await using var admin = new NpgsqlConnection(postgres);
        await admin.OpenAsync();
        await new NpgsqlCommand($"CREATE SCHEMA {schema}", admin).ExecuteNonQueryAsync();
    }
    string[] serverSettings =
    [
        connection is null ? $"--Scores:DataDirectory={dataDirectory}" : $"--ConnectionStrings:Scores={connection}",
        "--Scores:AddressRequestsPerMinute=100000000", "--Scores:PlayerRequestsPerMinute=100000000",
        "--Scores:AddressRegistrationsPerHour=100000000",
        $"--Scores:OperatorKeyHash={Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(operatorKey)))}",
        .. redis is null ? Array.Empty<string>() : [$"--ConnectionStrings:Redis={redis}", $"--Scores:RedisKeyPrefix={schema}:"],
    ];
    WatchedProcess[] watched = options.TryGetValue("--watch", out var pids)
        ? [.. pids.Split(',').Select(p => new WatchedProcess(int.Parse(p, CultureInfo.InvariantCulture)))]
        : [];
    bool passed;
    await using (var servers = await ServerProcesses.StartAsync(serverDll, mode == "config" ? 1 : settings.Processes, serverSettings))
    {
        passed = mode switch
        {
            "config" => await new ConfigLoad(settings.Clients, Number("--requests", 300_000), Number("--installs", 1_000), servers, operatorKey).RunAsync(),
            "events" => await new EventLoad(settings.Clients, Number("--batches", 20_000), Number("--batch-size", 50), Number("--kills", 10), servers)
                .RunAsync(() => StoredEventsAsync(connection, dataDirectory)),
            _ => await new LoadRun(settings, servers.Addresses, () => servers.ProcessorTime, watched)
                .RunAsync(() => StoredRunsAsync(connection, dataDirectory, redis)),
        };
    }
    if (redis is not null)
    {
        if (mode == "submissions")
        {
            // Every set against the database, place by place, once the servers have stopped (and settled their outboxes).
            var check = await ServerProcesses.RunAdminAsync(serverDll, ["ranks", "check", .. serverSettings]);
            Console.WriteLine(check == 0 ? "  rank check: every Redis set equals the database" : $"  rank check FAILED (exit {check})");
            passed &= check == 0;
        }
        await ScaleRun.DeleteRedisKeysAsync(redis, $"{schema}:");
    }
    return passed ? 0 : 1;
}
finally
{
    if (postgres is not null)
    {
        await using var admin = new NpgsqlConnection(postgres);
        await admin.OpenAsync();
        await new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", admin).ExecuteNonQueryAsync();
    }
    SqliteConnection.ClearAllPools();
    Directory.Delete(dataDirectory, recursive: true);
}

// Read straight from the database, not through the API under test.
static async Task<Dictionary<(string, string), long>> StoredRunsAsync(string? postgres, string dataDirectory, string? redis)
{
    // Every run counted as a verifier that keeps up would count it, without playing replays: the boards are checked.
    await using (var database = postgres is null ? TavroRunner.Scores.Storage.ScoreDatabase.Sqlite(dataDirectory) : TavroRunner.Scores.Storage.ScoreDatabase.Postgres(postgres))
    {
        // The servers are still up, so a rank index takes the raised bests from the outbox as it takes a verifier's.
        var queue = TavroRunner.Scores.Storage.VerificationQueue.Standalone(database, new TavroRunner.Scores.Hosting.ScoresOptions());
        IReadOnlyList<TavroRunner.Scores.Storage.ClaimedRun> batch;
        while ((batch = await queue.ClaimAsync("load", 1000, TimeSpan.FromMinutes(10), CancellationToken.None)).Count > 0)
        {
            // As several verifiers would; a player's runs may be recorded in any order, as theirs are.
            await Parallel.ForEachAsync(batch, new ParallelOptions { MaxDegreeOfParallelism = postgres is null ? 1 : 16 }, async (run, cancel) =>
                await queue.RecordAsync("load", run, TavroRunner.Scores.Storage.Verdict.Counted($"load-{run.RunId}", []), cancel));
        }
        if (redis is not null)
        {
            // The ranks are read next: wait until the servers have taken every raised best from the outbox.
            var records = new TavroRunner.Scores.Storage.RankRecords(database);
            var waited = Stopwatch.StartNew();
            while (await records.QueuedCountAsync(CancellationToken.None) > 0 && waited.Elapsed < TimeSpan.FromMinutes(2))
            {
                await Task.Delay(100);
            }
            Console.WriteLine($"  outbox: the servers took the verified bests into Redis {waited.Elapsed.TotalSeconds:0.0} s after the last was recorded");
        }
    }

    await using var db = Open(postgres, dataDirectory);
    await db.OpenAsync();
    await using var command = db.CreateCommand();
    command.CommandText = "SELECT player_id, client_run_id, score FROM runs";
    await using var reader = await command.ExecuteReaderAsync();
    var runs = new Dictionary<(string, string), long>();
    while (await reader.ReadAsync())
    {
        runs[(reader.GetString(0), reader.GetString(1))] = reader.GetInt64(2);
    }
    return runs;
}

static async Task<HashSet<(string, string)>> StoredEventsAsync(string? postgres, string dataDirectory)
{
    await using var db = Open(postgres, dataDirectory);
    await db.OpenAsync();
    await using var command = db.CreateCommand();
    command.CommandText = "SELECT install_id, event_id FROM events";
    await using var reader = await command.ExecuteReaderAsync();
    var events = new HashSet<(string, string)>();
    while (await reader.ReadAsync())
    {
        events.Add((reader.GetString(0), reader.GetString(1)));
    }
    return events;
}

static System.Data.Common.DbConnection Open(string? postgres, string dataDirectory) => postgres is null
    ? new SqliteConnection($"Data Source={Path.Combine(dataDirectory, "scores.db")}")
    : new NpgsqlConnection(postgres);
