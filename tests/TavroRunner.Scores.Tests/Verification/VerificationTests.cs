/*
 * Submits recorded runs over HTTP to a test server, lets a verifier work through the pending ones,
 * then reads the outcome back through the API, the database or the Redis rank index. StartAsync
 * switches off CountsPendingRunsBeforeReads, so a run stays pending until a test verifies it.
 * VerifyAsync runs a worker in this process until the queue is empty, while StartVerifierProcess
 * launches one that can be killed. Most tests share one recorded replay and make altered copies of
 * it, so the order is register, submit, verify, read.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using TavroRunner.Game.Replays;
using TavroRunner.Scores.Hosting;
using TavroRunner.Scores.Operators;
using TavroRunner.Scores.Rules;
using TavroRunner.Scores.Storage;
using TavroRunner.Scores.Tests.Support;
using TavroRunner.Verifier;

namespace TavroRunner.Scores.Tests.Verification;

/// <summary>
/// Real runs of the game sent to the server and played again by the verifier, in process and as a process of its
/// own. The game keeps one run's state per process, so every test that plays one lives in this class.
/// </summary>
public sealed class VerificationTests
{
    /// <summary>
    /// Played on first use and then shared by the tests that need an ordinary run, so a test has to
    /// alter a copy (`with`, or its bytes) and leave this one as it is.
    /// </summary>
    private static readonly Lazy<Replay> s_honest = new(() => RecordedRuns.Play(seed: 11, seconds: 60));

    private static Replay Honest => s_honest.Value;

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Both), MemberType = typeof(TestDatabase))]
    public async Task An_honest_run_is_pending_until_verified_then_ranked_with_its_replay_served_and_its_timing_flagged(string database)
    {
        await using var server = await StartAsync(database);
        var (ana, player) = await server.RegisterAsync("Ana");

        // Score, duration and character are all taken from the replay itself, so the claim agrees
        // with what playing it again gives.
        var sent = await ana.SubmitAsync(RecordedRuns.Score(Honest), "r1", Honest.Outcome.RunSeconds, Honest.Character, replay: Base64(Honest.ToBytes()));
        Assert.Equal(HttpStatusCode.Created, sent.StatusCode);
        var runId = (await sent.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("runId").GetString()!;
        Assert.Equal("pending", (await OwnRun(ana)).GetProperty("state").GetString());
        // Checked before verifying: a pending run shows up in its player's own list but not on the
        // board.
        Assert.Equal(0, (await Top(server)).GetArrayLength());

        Assert.Equal(1, await VerifyAsync(server));

        var own = await OwnRun(ana);
        Assert.Equal(("verified", runId), (own.GetProperty("state").GetString(), own.GetProperty("runId").GetString()));
        var entry = Assert.Single((await Top(server)).EnumerateArray());
        Assert.Equal((RecordedRuns.Score(Honest), runId), (entry.GetProperty("best").GetInt64(), entry.GetProperty("runId").GetString()));
        // Fetched with a client other than Ana's and compared byte for byte with what she sent.
        Assert.Equal(Honest.ToBytes(), await server.Client().GetByteArrayAsync($"/v1/runs/{runId}/replay"));

        // The autopilot's jumps, sent as a person's: counted, and flagged for an operator.
        var flagged = Assert.Single(await server.Services.GetRequiredService<OperatorStore>().ReviewAsync([ReviewKind.Flagged], 10, CancellationToken.None));
        // The closing `true` is Counts: the flag puts the run before an operator without taking it
        // off the board, which is why the entry above is still there.
        Assert.Equal((runId, player.GetProperty("playerId").GetString(), RunVerifier.InhumanTimingFlag, true), (flagged.RunId, flagged.PlayerId, flagged.Code, flagged.Counts));
        Assert.Contains("ideal moment", flagged.Reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// Pairs 2 databases with 8 cheats, giving 16 rows. Each cheat name has to match a case of the
    /// switch in the test below: an unmatched name would send the honest run unchanged, which would
    /// be verified, and the test would fail on the missing refusal.
    /// </summary>
    public static TheoryData<string, string> Cheats()
    {
        var data = new TheoryData<string, string>();
        foreach (var database in new[] { TestDatabase.Sqlite.Name, TestDatabase.Postgres.Name })
        {
            foreach (var cheat in new[] { "a forged score", "a press moved", "presses added", "another seed", "a copy", "a cut replay", "the autopilot", "other rules" })
            {
                data.Add(database, cheat);
            }
        }

        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Cheats))]
    public async Task A_cheat_is_refused_with_its_reason_and_never_ranked(string database, string cheat)
    {
        await using var server = await StartAsync(database);
        var (cheater, _) = await server.RegisterAsync("Cheater");
        var score = RecordedRuns.Score(Honest);
        var replay = Honest.ToBytes();
        // Holds for the first three cheats, where the replay still plays but ends on another score
        // than the one claimed; the other cases set their own reason.
        var reason = RunRefusals.DifferentScore;
        switch (cheat)
        {
            case "a forged score":
                // The replay stays intact, so playing it gives 5 less than the claim.
                score += 5;
                break;
            case "a press moved":
                var first = Honest.Events.First(e => e.Kind == ReplayEventKind.Press && e.Step > 1);
                // The press moves 40 steps later and the events are sorted again, because it may
                // now come after others: moved from step 100 to 140, it has to follow an event at
                // 120.
                replay = (Honest with { Events = [.. Honest.Events.Select(e => e == first ? e with { Step = e.Step + 40 } : e).OrderBy(e => e.Step)] }).ToBytes();
                break;
            case "presses added":
                // Adds a press on each of the 60 steps before the end: with an EndStep of 3600,
                // steps 3540 to 3599.
                replay = (Honest with { Events = [.. Honest.Events, .. Hops(Honest.Outcome.EndStep - 60, Honest.Outcome.EndStep)] }).ToBytes();
                break;
            case "another seed":
                // The recorded events are kept while the seed under them changes, which is
                // reported as a reason of its own rather than as a different score.
                replay = (Honest with { RunSeed = Honest.RunSeed + 1 }).ToBytes();
                reason = RunRefusals.DifferentSeedUse;
                break;
            case "a copy":
                // Ana sends the same bytes first, and the clock moves on a second so that the
                // cheater's submission is clearly the later one. Both are still pending when the
                // verifier starts, so it has to tell the first from the copy.
                var (ana, _) = await server.RegisterAsync("Ana");
                await ana.SubmitAsync(score, "first", Honest.Outcome.RunSeconds, Honest.Character, replay: Base64(replay));
                server.Clock.Advance(TimeSpan.FromSeconds(1));
                reason = RunRefusals.Copied;
                break;
            case "a cut replay":
                replay = replay[..^9];
                reason = RunRefusals.MalformedReplay;
                break;
            case "the autopilot":
                replay = (Honest with { Traits = RunTraits.Autopilot }).ToBytes();
                reason = RunRefusals.Autopilot;
                break;
            case "other rules":
                replay = (Honest with { RulesVersion = RulesVersion.Current + 1 }).ToBytes();
                reason = RunRefusals.RulesVersionUnknown;
                break;
        }

        var sent = await cheater.SubmitAsync(score, "cheat", Honest.Outcome.RunSeconds, Honest.Character, replay: Base64(replay));
        // Sending a cheat succeeds, even with a cut replay: the refusal comes only from the
        // verifier.
        Assert.Equal(HttpStatusCode.Created, sent.StatusCode);
        await VerifyAsync(server);

        var own = await OwnRun(cheater);
        Assert.Equal(("refused", reason), (own.GetProperty("state").GetString(), own.GetProperty("refusal").GetString()));
        Assert.False(string.IsNullOrWhiteSpace(own.GetProperty("detail").GetString()));
        // Looks for the cheater's name instead of an empty board, because in the copy case Ana's
        // run rightly stays there.
        Assert.DoesNotContain((await Top(server)).EnumerateArray(), e => e.GetProperty("name").GetString() == "Cheater");
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Both), MemberType = typeof(TestDatabase))]
    public async Task An_oversized_replay_is_refused_at_once_and_never_kept(string database)
    {
        await using var server = await StartAsync(database, ("Scores:MaxReplayBytes", "1024"));
        var (player, _) = await server.RegisterAsync();
        // The 1024 added bytes reach the limit by themselves, so the total is over it whatever the
        // length of the recording: a 500-byte replay becomes 1524.
        var padded = Honest.ToBytes().Concat(new byte[1024]).ToArray();

        var sent = await player.SubmitAsync(RecordedRuns.Score(Honest), "big", Honest.Outcome.RunSeconds, Honest.Character, replay: Base64(padded));

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, sent.StatusCode);
        Assert.Contains("at most 1024 bytes", (await sent.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("detail").GetString(), StringComparison.Ordinal);
        // Reads the whole list, since OwnRun takes the first element and would throw on an empty
        // one.
        Assert.Equal(0, (await player.GetFromJsonAsync<JsonElement>($"/v1/boards/{ScoresServer.Board}/players/me/runs")).GetProperty("runs").GetArrayLength());
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Both), MemberType = typeof(TestDatabase))]
    public async Task A_verifier_killed_mid_run_loses_nothing_and_another_finishes_every_run_once(string database)
    {
        Skip.If(OperatingSystem.IsWindows(), "SIGKILL is a Unix signal.");
        await using var server = await StartAsync(database);
        var (player, _) = await server.RegisterAsync("Ana");
        // Several long runs, so that the verifier still has work in hand when the first verdict is
        // seen. Seeds 100 to 103 make them four different runs.
        var runs = Enumerable.Range(0, 4).Select(i => RecordedRuns.Play(seed: 100 + i, seconds: 150)).ToList();
        for (var i = 0; i < runs.Count; i++)
        {
            await player.SubmitAsync(RecordedRuns.Score(runs[i]), $"long-{i}", runs[i].Outcome.RunSeconds, runs[i].Character, replay: Base64(runs[i].ToBytes()));
        }

        using (var verifier = StartVerifierProcess(server, leaseSeconds: 2))
        {
            // Killed once it has finished one run and holds the rest of its claim.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // Polls the database every 10 ms to catch the moment between the first verdict and the
            // last. If no verdict comes within 60 seconds, the cancelled delay throws and ends the
            // test.
            while (await CountAsync(server, "verified") == 0)
            {
                await Task.Delay(10, timeout.Token);
            }

            verifier.Kill();
            await verifier.WaitForExitAsync(timeout.Token);
        }

        var left = await CountAsync(server, "pending");
        // With four runs this allows 1 to 3: at 0 the verifier had finished before the kill, and
        // nothing would have been interrupted.
        Assert.InRange(left, 1, runs.Count - 1);
        // Waits in real time until the dead verifier's 2-second lease has run out; before that its
        // runs are still claimed and the next worker would not get them.
        await Task.Delay(TimeSpan.FromSeconds(2.2));
        // Equality shows both halves: each leftover run is finished, and those already verified
        // are not done again.
        Assert.Equal(left, await VerifyAsync(server));

        var own = (await player.GetFromJsonAsync<JsonElement>($"/v1/boards/{ScoresServer.Board}/players/me/runs")).GetProperty("runs");
        Assert.Equal(Enumerable.Repeat("verified", runs.Count), own.EnumerateArray().Select(r => r.GetProperty("state").GetString()));
        // Four verified runs of one player make a single board entry, holding the highest score.
        Assert.Equal(runs.Max(RecordedRuns.Score), Assert.Single((await Top(server)).EnumerateArray()).GetProperty("best").GetInt64());
    }

    /// <summary>Each database with the rank index.</summary>
    public static TheoryData<string> WithRankIndex => [TestDatabase.SqliteRedis.Name, TestDatabase.PostgresRedis.Name];

    [SkippableTheory]
    [MemberData(nameof(WithRankIndex))]
    public async Task Only_verified_bests_reach_the_rank_index_all_time_and_weekly_and_a_ban_from_the_admin_command_takes_them_out(string database)
    {
        await using var server = await StartAsync(database);
        var (ana, registered) = await server.RegisterAsync("Ana");
        var (cheat, _) = await server.RegisterAsync("Cheat");
        var anaId = registered.GetProperty("playerId").GetString()!;
        // The key under which this week's ranks are kept, worked out from the server's clock
        // rather than the real one.
        var week = WeekSchedule.Key(ScoresServer.Board, server.Services.GetRequiredService<WeekSchedule>().StartOf(server.Clock.GetUtcNow()));
        await ana.SubmitAsync(RecordedRuns.Score(Honest), "honest", Honest.Outcome.RunSeconds, Honest.Character, replay: Base64(Honest.ToBytes()));
        // Claims 100 more than its replay earns, so it would rank above Ana if it ever reached the
        // index.
        await cheat.SubmitAsync(RecordedRuns.Score(Honest) + 100, "forged", Honest.Outcome.RunSeconds, Honest.Character, replay: Base64(Honest.ToBytes()));
        // A snapshot taken before any verifying and asserted empty further down, to show that
        // submitting alone puts nothing in the index.
        var pending = await BoardRecount.FromRedisAsync(server);

        // A verifier process of its own, on the database alone: the servers take what it raised from the outbox.
        var settings = server.Settings.Where(s => s.Key != "ConnectionStrings:Redis").ToDictionary(s => s.Key, s => s.Value);
        await using (var record = server.Services.GetRequiredService<ScoreDatabase>().Kind == DatabaseKind.Postgres
            ? ScoreDatabase.Postgres(settings["ConnectionStrings:Scores"]!) : ScoreDatabase.Sqlite(settings["Scores:DataDirectory"]!))
        {
            var queue = VerificationQueue.Standalone(record, server.Services.GetRequiredService<ScoresOptions>());
            var worker = new VerifierWorker(queue, new RunVerifier(maxAttempts: 5), new VerifierOptions { ExitWhenIdle = true }, "verifier", NullLogger.Instance);
            await worker.RunAsync(CancellationToken.None);
        }

        Assert.Empty(pending);
        // The index follows the database with a delay, so both boards must settle before their
        // contents are compared.
        Assert.True(await BoardRecount.SettleAsync(server, TimeSpan.FromSeconds(30)));
        Assert.True(await BoardRecount.SettleAsync(server, TimeSpan.FromSeconds(30), week));
        Assert.Equal([anaId], (await BoardRecount.FromRedisAsync(server)).Select(e => e.Player));
        Assert.Equal([anaId], (await BoardRecount.FromRedisAsync(server, week)).Select(e => e.Player));
        Assert.Equal(1, (await ana.GetFromJsonAsync<JsonElement>($"/v1/boards/{ScoresServer.Board}/players/me?week=current")).GetProperty("rank").GetInt32());

        // The admin command on the database alone, as an operator who left the Redis setting out would run it.
        var admin = settings.Select(s => $"--{s.Key}={s.Value}").ToArray();
        Assert.Equal(0, await AdminCommand.RunAsync(["ban", anaId, "test", .. admin], TextWriter.Null, TextWriter.Null));
        // The ban also reaches Redis later. Waits up to 30 seconds for both boards to empty; on a
        // timeout the loop just ends and the assertions after it fail.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30) && ((await BoardRecount.FromRedisAsync(server)).Count > 0 || (await BoardRecount.FromRedisAsync(server, week)).Count > 0))
        {
            await Task.Delay(50);
        }

        Assert.Empty(await BoardRecount.FromRedisAsync(server));
        Assert.Empty(await BoardRecount.FromRedisAsync(server, week));
        Assert.Equal(0, (await Top(server)).GetArrayLength());
    }

    private static async Task<ScoresServer> StartAsync(string database, params (string Key, string Value)[] settings)
    {
        var server = await ScoresServer.StartAsync(TestDatabase.Named(database), settings);
        // Left on, reading a board could count the pending runs without a verifier, and the checks
        // on pending and refused runs would mean nothing.
        server.CountsPendingRunsBeforeReads = false;
        return server;
    }

    /// <summary>The server's queue on the real clock, as a verifier process sees it (the one that holds the leases runs on it).</summary>
    private static VerificationQueue Queue(ScoresServer server) =>
        new(server.Services.GetRequiredService<ScoreDatabase>(), server.Services.GetRequiredService<BestsRebuild>(), TimeProvider.System);

    /// <summary>A verifier in this process, until nothing is pending; returns the runs it finished.</summary>
    private static async Task<int> VerifyAsync(ScoresServer server)
    {
        // ExitWhenIdle is what lets RunAsync return; the caller must have submitted its runs
        // first. Runs under another verifier's live lease are not picked up.
        var worker = new VerifierWorker(Queue(server), new RunVerifier(maxAttempts: 5), new VerifierOptions { ExitWhenIdle = true }, "test-verifier",
            NullLogger.Instance);
        await worker.RunAsync(CancellationToken.None);
        return worker.Done;
    }

    /// <summary>
    /// The caller owns the returned process and has to stop and dispose it.
    /// </summary>
    private static Process StartVerifierProcess(ScoresServer server, int leaseSeconds)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "TavroRunner.Verifier.dll"));
        // Passes on only the settings that locate the data, so the process works on the same
        // database as the server.
        foreach (var (key, value) in server.Settings.Where(s => s.Key.StartsWith("ConnectionStrings", StringComparison.Ordinal) || s.Key == "Scores:DataDirectory"))
        {
            start.ArgumentList.Add($"--{key}={value}");
        }

        start.ArgumentList.Add($"--Verifier:LeaseSeconds={leaseSeconds}");
        // More than the four runs the test submits, so one claim can hold them all and the kill
        // leaves some claimed but unfinished.
        start.ArgumentList.Add("--Verifier:BatchSize=10");
        var process = Process.Start(start)!;
        // The output is read and dropped: redirected but unread, a full pipe would block the
        // verifier.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Counts rows in the table directly, across all players, so polling does not go through the
    /// server's API.
    /// </summary>
    private static async Task<long> CountAsync(ScoresServer server, string state)
    {
        await using var command = server.Services.GetRequiredService<ScoreDatabase>().Source.CreateCommand("SELECT COUNT(*) FROM runs WHERE state = @state");
        return Convert.ToInt64(await command.With("state", state).ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The first run listed for this player; it throws when there is none, so it suits tests where
    /// the player has sent exactly one.
    /// </summary>
    private static async Task<JsonElement> OwnRun(HttpClient player) =>
        (await player.GetFromJsonAsync<JsonElement>($"/v1/boards/{ScoresServer.Board}/players/me/runs")).GetProperty("runs")[0];

    private static async Task<JsonElement> Top(ScoresServer server) =>
        (await server.Client().GetFromJsonAsync<JsonElement>($"/v1/boards/{ScoresServer.Board}/top")).GetProperty("entries");

    private static string Base64(byte[] bytes) => Convert.ToBase64String(bytes);

    /// <summary>
    /// One press per step from `from` up to but not including `to`; nothing when `from` is not
    /// below `to`.
    /// </summary>
    private static IEnumerable<ReplayEvent> Hops(long from, long to)
    {
        for (var step = from; step < to; step++)
        {
            yield return new ReplayEvent(ReplayEventKind.Press, step);
        }
    }
}
