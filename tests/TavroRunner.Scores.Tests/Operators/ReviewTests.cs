/*
 * Sends four runs through a scores server, gives verdicts on two of them by hand, and checks that
 * the operator's HTTP endpoints and the admin command report the same refusals and flags. The
 * order of the first half matters: runs are submitted and judged one at a time with the server's
 * clock moved between them, because the expected list depends on their times. The second half runs
 * the admin command in the same process, on the settings of the server that is still running, so
 * both ways in read one database. AdminAsync turns each command into an exit code and its printed
 * text.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using TavroRunner.Scores.Operators;
using TavroRunner.Scores.Storage;
using TavroRunner.Scores.Tests.Support;

namespace TavroRunner.Scores.Tests.Operators;

/// <summary>The runs an operator looks at: refused when they came in, refused by a verifier, flagged by one.</summary>
public sealed class ReviewTests
{
    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Both), MemberType = typeof(TestDatabase))]
    public async Task Refused_and_flagged_runs_are_one_list_newest_first_with_their_reasons_and_replays_in_the_api_and_the_admin_command(string database)
    {
        await using var server = await OperatorTests.StartAsync(TestDatabase.Named(database));
        // With this on, the server would count waiting runs by itself before a read, and there
        // would be nothing left in the queue for the verdicts below.
        server.CountsPendingRunsBeforeReads = false;
        var queue = server.Services.GetRequiredService<VerificationQueue>();
        // Plays the verifier for the one run that is waiting. Up to 10 runs could be claimed, so
        // Assert.Single also proves that the two runs refused at submission never entered the
        // queue. The clock step afterwards gives the next run a later time.
        async Task VerdictAsync(Func<ClaimedRun, Verdict> verdict)
        {
            var run = Assert.Single(await queue.ClaimAsync("tests", 10, TimeSpan.FromMinutes(1), CancellationToken.None));
            Assert.True(await queue.RecordAsync("tests", run, verdict(run), CancellationToken.None));
            server.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        var (cheat, _) = await server.RegisterAsync("Cheat");
        var (bot, _) = await server.RegisterAsync("Bot");
        var (ana, _) = await server.RegisterAsync("Ana");
        var replay = Convert.ToBase64String("TVRP-ana's-run"u8);

        // Ten seconds of play cannot give 1,000,000 points, so this run is refused as above_bound;
        // the next one passes that bound but is refused as a fraction.
        await cheat.SubmitAsync(1_000_000, "huge", seconds: 10);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        await cheat.SubmitAsync(120.5, "half", seconds: 10);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        await bot.SubmitAsync(900, "forged");
        await VerdictAsync(_ => Verdict.Refused(RunRefusals.DifferentScore, "Played again, the run scores 850."));
        await ana.SubmitAsync(1200, "quick", replay: replay);
        // A flag does not refuse the run: it is recorded as counted and still appears in the
        // review list, which is why Ana's row expects counts to be true.
        await VerdictAsync(run => Verdict.Counted($"print-{run.RunId}", [new RunFlag("inhuman-timing", "Every one of 40 jumps came within 20 ms.")]));
        var operators = OperatorTests.Operator(server);

        var all = await operators.GetFromJsonAsync<JsonElement>("/v1/operator/runs");
        var flagged = await operators.GetFromJsonAsync<JsonElement>("/v1/operator/runs/flagged");
        var refused = await operators.GetFromJsonAsync<JsonElement>("/v1/operator/runs?kind=refused");
        var badKind = await operators.GetAsync("/v1/operator/runs?kind=everything");
        var anaRun = flagged[0].GetProperty("runId").GetString()!;
        var served = await operators.GetByteArrayAsync($"/v1/operator/runs/{anaRun}/replay");
        var noReplay = await operators.GetAsync("/v1/operator/runs/nosuchrun/replay");
        // This client carries no operator credentials, so even a run that exists must answer 401.
        var anonymous = await server.Client().GetAsync($"/v1/operator/runs/{anaRun}/replay");

        // Newest first is the reverse of the submissions: Ana, Bot, then Cheat's fraction before
        // Cheat's above_bound. Runs refused at submission have no replay to offer, while the one a
        // verifier refused keeps its own.
        Assert.Equal(
            [("Ana", ReviewKind.Flagged, "inhuman-timing", true, true), ("Bot", ReviewKind.RefusedByVerifier, RunRefusals.DifferentScore, false, true),
                ("Cheat", ReviewKind.RefusedAtSubmission, "fraction", false, false), ("Cheat", ReviewKind.RefusedAtSubmission, "above_bound", false, false)],
            all.EnumerateArray().Select(r => (r.GetProperty("playerName").GetString(), r.GetProperty("kind").GetString(), r.GetProperty("code").GetString(),
                r.GetProperty("counts").GetBoolean(), r.GetProperty("hasReplay").GetBoolean())));
        Assert.Contains("within 20 ms", flagged[0].GetProperty("reason").GetString(), StringComparison.Ordinal);
        Assert.Equal(["Bot", "Cheat", "Cheat"], refused.EnumerateArray().Select(r => r.GetProperty("playerName").GetString()));
        Assert.Equal(HttpStatusCode.BadRequest, badKind.StatusCode);
        Assert.Equal(Convert.FromBase64String(replay), served);
        Assert.Equal(HttpStatusCode.NotFound, noReplay.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);

        // The same list from a shell, and the replay written where the operator says (never over a file).
        var settings = server.Settings.Select(s => $"--{s.Key}={s.Value}").ToArray();
        // The random name makes sure that the file does not exist yet, which the first replay
        // command needs in order to succeed.
        var file = Path.Combine(Path.GetTempPath(), $"tavro-review-{Guid.NewGuid():N}.tvrp");
        try
        {
            var (listed, lines) = await AdminAsync(["runs", "flagged", .. settings]);
            var (_, refusedLines) = await AdminAsync(["runs", "refused", .. settings]);
            var (wrote, _) = await AdminAsync(["replay", anaRun, file, .. settings]);
            var (again, _) = await AdminAsync(["replay", anaRun, file, .. settings]);
            var (unknownKind, _) = await AdminAsync(["runs", "everything", .. settings]);

            // The exit codes in order: 0 for the list, 0 for the first write, 1 because the file
            // now exists, and 2 for a kind the command does not know.
            Assert.Equal([0, 0, 1, 2], new[] { listed, wrote, again, unknownKind });
            var line = Assert.Single(lines.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("flagged inhuman-timing", line, StringComparison.Ordinal);
            Assert.Contains($"admin replay {anaRun} FILE", line, StringComparison.Ordinal);
            // Read after the second attempt, so it also shows that the refused write left the
            // first one's bytes alone.
            Assert.Equal(Convert.FromBase64String(replay), await File.ReadAllBytesAsync(file));
            // A refused score is shown as it was sent: a fraction rounded to a whole number would hide why it was refused.
            Assert.Contains("half  score 120.5 in 10 s", refusedLines, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
            // The admin command ran in this process, and pooled SQLite connections keep the
            // database file open after use. Clearing them lets the file be deleted when the server
            // is disposed.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
    }

    /// <summary>
    /// Captures the normal output for the asserts and drops what goes to the second writer, so a
    /// failed command is judged by its exit code.
    /// </summary>
    private static async Task<(int Exit, string Output)> AdminAsync(string[] arguments)
    {
        using var output = new StringWriter();
        var exit = await AdminCommand.RunAsync(arguments, output, TextWriter.Null);
        return (exit, output.ToString());
    }
}
