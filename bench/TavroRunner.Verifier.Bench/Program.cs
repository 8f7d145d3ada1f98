/*
 * Measures how fast verifier processes work through a backlog of recorded runs, and prints one
 * table row for each number of verifiers. The runs are recorded once; then each row gets a new
 * database, has its share of runs submitted, starts its verifiers and waits for them all to exit.
 * FreshDatabaseAsync returns the settings that SubmitAllAsync and StartVerifier both use, which is
 * what points them at the same database, along with the action that removes it. Wall time comes
 * from a stopwatch here, processor time from the verifiers' own log lines.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Npgsql;
using TavroRunner.Game.Replays;
using TavroRunner.RunRecording;
using TavroRunner.Scores.Storage;

// Verified game seconds per second per verifier process (one core each), and how that scales with 1, 2, 4 and 8
// verifiers on one PostgreSQL: --postgres CONNECTION [--runs N] [--seconds S] [--workers 1,2,4,8]; without
// --postgres, one verifier beside a SQLite file. With --per-worker, N runs wait for each verifier (so eight get
// eight times the runs one gets), else N in all. --verifier DLL runs another build of the verifier, for
// interleaved pairs.
var options = args.Select((a, i) => (a, i)).Where(p => p.a.StartsWith("--", StringComparison.Ordinal) && p.i + 1 < args.Length)
    .ToDictionary(p => p.a, p => args[p.i + 1], StringComparer.Ordinal);
var postgres = options.GetValueOrDefault("--postgres");
var runs = int.Parse(options.GetValueOrDefault("--runs", "64"), CultureInfo.InvariantCulture);
var seconds = double.Parse(options.GetValueOrDefault("--seconds", "120"), CultureInfo.InvariantCulture);
var verifier = options.GetValueOrDefault("--verifier") ?? Path.Combine(AppContext.BaseDirectory, "TavroRunner.Verifier.dll");
var workerCounts = (options.GetValueOrDefault("--workers") ?? (postgres is null ? "1" : "1,2,4,8")).Split(',').Select(w => int.Parse(w, CultureInfo.InvariantCulture)).ToList();
// Looked up in args because the dictionary holds only options followed by another word, and this
// flag may come last.
var perWorker = args.Contains("--per-worker");

Console.WriteLine($"Recording {RunsFor(workerCounts.Max())} runs of about {seconds:0} s...");
// Recorded for the largest count and only once, so smaller counts take the first runs of the same
// list and rows stay comparable. The last argument starts at 1000 % 106 = 46 and wraps to 0 at the
// 61st run.
var recorded = Enumerable.Range(0, RunsFor(workerCounts.Max())).Select(i => AutopilotRuns.Play(1000 + i, seconds, (1000 + i) % 106)).ToList();
Console.WriteLine($"machine load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
Console.WriteLine("| verifiers | runs | game s | wall s | game s per wall s | game s per processor s (one core) | scaling |");
Console.WriteLine("| --- | --- | --- | --- | --- | --- | --- |");
// Speed of the first row, the baseline of the scaling column. With 1,000 for one verifier, 3,600
// for four prints 90%. The list should start with 1 for the column to read as a share of perfect
// scaling.
double? single = null;
foreach (var workers in workerCounts)
{
    var replays = recorded.Take(RunsFor(workers)).ToList();
    var gameSeconds = replays.Sum(r => r.Outcome.RunSeconds);
    var (settings, cleanup) = await FreshDatabaseAsync(postgres);
    try
    {
        // Everything is submitted before the clock starts, so the verifiers find the full backlog
        // and submission isn't timed.
        await SubmitAllAsync(postgres, settings, replays);
        var clock = Stopwatch.StartNew();
        var processes = Enumerable.Range(0, workers).Select(_ => StartVerifier(verifier, settings)).ToList();
        var cpu = 0.0;
        // Waiting for them in turn is enough, as the wall time ends with the last to exit. The
        // processor seconds are summed, so that column stays a figure for one core.
        foreach (var (process, stopped) in processes)
        {
            await process.WaitForExitAsync();
            cpu += await stopped;
        }

        var wall = clock.Elapsed.TotalSeconds;
        var perWall = gameSeconds / wall;
        single ??= perWall;
        Console.WriteLine($"| {workers} | {replays.Count} | {gameSeconds:N0} | {wall:0.00} | {perWall:N0} | {gameSeconds / cpu:N0} | {perWall / single / workers:P0} |");
    }
    finally
    {
        await cleanup();
    }
}

return 0;

// With --runs 64 and eight verifiers this is 512 with --per-worker and 64 without.
int RunsFor(int workers) => perWorker ? runs * workers : runs;

// A run played well for a while, then not at all, as RecordedRuns in the server's tests.
static async Task<(List<string> Settings, Func<Task> Cleanup)> FreshDatabaseAsync(string? postgres)
{
    if (postgres is null)
    {
        var directory = Directory.CreateTempSubdirectory("tavro-verifier-bench-").FullName;
        return ([$"--Scores:DataDirectory={directory}"], () =>
        {
            Directory.Delete(directory, recursive: true);
            return Task.CompletedTask;
        }
        );
    }

    // The "N" format has no hyphens, so the name is a valid identifier without quotes.
    var schema = $"bench{Guid.NewGuid():N}";
    await ExecuteAsync(postgres, $"CREATE SCHEMA {schema}");
    var connection = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ToString();
    return ([$"--ConnectionStrings:Scores={connection}"], () => ExecuteAsync(postgres, $"DROP SCHEMA {schema} CASCADE"));
}

static async Task SubmitAllAsync(string? postgres, List<string> settings, List<Replay> replays)
{
    // Cuts at the first '=' only, since a connection string has more of them:
    // "--ConnectionStrings:Scores=Host=db;Port=1" yields "Host=db;Port=1".
    var value = settings[0][(settings[0].IndexOf('=', StringComparison.Ordinal) + 1)..];
    await using var database = postgres is null ? ScoreDatabase.Sqlite(value) : ScoreDatabase.Postgres(value);
    // The new database is empty, so the tables must exist before the player is registered, and the
    // player before his runs are submitted.
    await SchemaMigrator.MigrateAsync(database, CancellationToken.None);
    var store = new ScoreStore(database, TimeProvider.System);
    await store.RegisterAsync("bench", "Bench", "hash", null, CancellationToken.None);
    for (var i = 0; i < replays.Count; i++)
    {
        var r = replays[i];
        await store.SubmitAsync(new RunReport("bench", "main", $"run-{i}", (long)(float)r.Outcome.Score, r.Outcome.RunSeconds, r.Character, r.ToBytes()),
            CancellationToken.None);
    }
}

// A verifier that leaves once nothing is pending; its first and last log lines give the processor time it spent
// verifying (the runtime's own start-up left out).
static (Process Process, Task<double> ProcessorSeconds) StartVerifier(string verifier, List<string> settings)
{
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    start.ArgumentList.Add(verifier);
    // ExitWhenIdle lets the wait for exit end by itself, and the Information level keeps the log
    // lines parsed below from being filtered out.
    foreach (var setting in settings.Concat(["--Verifier:ExitWhenIdle=true", "--Verifier:BatchSize=2", "--Logging:LogLevel:Default=Information"]))
    {
        start.ArgumentList.Add(setting);
    }

    var process = Process.Start(start)!;
    // Drains standard error so that the verifier can't block on a full pipe.
    _ = process.StandardError.ReadToEndAsync();
    var stopped = Task.Run(async () =>
    {
        var (started, stopped) = (0.0, 0.0);
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            // A cheap text test spares parsing the other lines; the comma keeps event 1 from
            // matching 10 or 12. Event 1 sets the start and event 6 the end, the latest of each
            // winning: 0.8 and 12.3 give 11.5 seconds.
            if (line.Contains("\"EventId\":1,", StringComparison.Ordinal) || line.Contains("\"EventId\":6,", StringComparison.Ordinal))
            {
                using var json = JsonDocument.Parse(line);
                var cpu = json.RootElement.GetProperty("State").GetProperty("ProcessorSeconds").GetDouble();
                (started, stopped) = json.RootElement.GetProperty("EventId").GetInt32() == 1 ? (cpu, stopped) : (started, cpu);
            }
        }

        return stopped - started;
    });
    return (process, stopped);
}

static async Task ExecuteAsync(string connection, string sql)
{
    await using var db = new NpgsqlConnection(connection);
    await db.OpenAsync();
    await using var command = new NpgsqlCommand(sql, db);
    await command.ExecuteNonQueryAsync();
}
