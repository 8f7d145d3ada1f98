/*
 * Checks what an operator's actions do to the rank index and to the outbox that feeds it. The
 * first test needs Redis: it lets the all-time and weekly sets settle, then bans, unbans and
 * removes a run, reading the sets straight after each action. The second runs without a rank index
 * and follows the outbox rows until the retention sweep drops them.
 */
using Microsoft.Extensions.DependencyInjection;
using TavroRunner.Scores.Analytics;
using TavroRunner.Scores.Operators;
using TavroRunner.Scores.Storage;
using TavroRunner.Scores.Tests.Support;

namespace TavroRunner.Scores.Tests.Ranking;

/// <summary>An operator's ban, unban and removed run, as the rank index shows them: at once, weeks included.</summary>
public sealed class OperatorChangeTests
{
    /// <summary>
    /// The key of the board's weekly set: the board's name, an @ and the date of the week. Both of
    /// Cheat's runs must fall in this week for the weekly asserts to hold.
    /// </summary>
    private const string Week = ScoresServer.Board + "@2026-06-01";

    [SkippableTheory]
    [InlineData("SQLite+Redis")]
    [InlineData("PostgreSQL+Redis")]
    public async Task A_ban_takes_the_player_off_every_set_at_once_and_an_unban_or_a_removed_run_writes_back_what_the_runs_give(string database)
    {
        await using var server = await ScoresServer.StartAsync(TestDatabase.Named(database));
        var (cheat, registered) = await server.RegisterAsync("Cheat");
        var (honest, _) = await server.RegisterAsync("Honest");
        var cheatId = registered.GetProperty("playerId").GetString()!;
        await honest.SubmitAsync(500, "h1");
        await cheat.SubmitAsync(400, "c1");
        server.Clock.Advance(TimeSpan.FromHours(1));
        await cheat.SubmitAsync(900, "c2");
        // Both sets must match the database before the ban. After this point nothing polls, so a
        // change that reached Redis late would fail the asserts.
        Assert.True(await BoardRecount.SettleAsync(server, TimeSpan.FromSeconds(20)));
        Assert.True(await BoardRecount.SettleAsync(server, TimeSpan.FromSeconds(20), Week));
        var operators = server.Services.GetRequiredService<OperatorStore>();

        await operators.BanAsync(cheatId, "too fast", CancellationToken.None);
        var banned = await BoardRecount.FromRedisAsync(server);
        var bannedWeek = await BoardRecount.FromRedisAsync(server, Week);
        await operators.UnbanAsync(cheatId, CancellationToken.None);
        var unbanned = await BoardRecount.FromRedisAsync(server);
        // Takes away Cheat's best run, so the best falls back from 900 to the 400 of c1 and Cheat
        // drops from first place to second, behind Honest's 500.
        await operators.RemoveRunAsync(cheatId, "c2", CancellationToken.None);
        var removed = await BoardRecount.FromRedisAsync(server);
        var removedWeek = await BoardRecount.FromRedisAsync(server, Week);

        Assert.DoesNotContain(banned, e => e.Player == cheatId);
        Assert.DoesNotContain(bannedWeek, e => e.Player == cheatId);
        Assert.Equal([900L, 500], unbanned.Select(e => e.Best));
        Assert.Equal(cheatId, unbanned[0].Player);
        Assert.Equal([500L, 400], removed.Select(e => e.Best));
        Assert.Equal(removed, await BoardRecount.FromDatabaseAsync(server));
        Assert.Equal(removedWeek, await BoardRecount.FromDatabaseAsync(server, Week));
        Assert.Equal([500L, 400], removedWeek.Select(e => e.Best));
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Both), MemberType = typeof(TestDatabase))]
    public async Task Without_a_rank_index_the_outbox_rows_no_server_takes_are_dropped_after_a_day(string database)
    {
        await using var server = await ScoresServer.StartAsync(TestDatabase.Named(database));
        var (cheat, registered) = await server.RegisterAsync("Cheat");
        await cheat.SubmitAsync(400, "c1");
        await BoardRecount.FromDatabaseAsync(server);
        // The ban changes the ranking, and with no rank index running, nothing takes the rows it
        // leaves in the outbox.
        await server.Services.GetRequiredService<OperatorStore>().BanAsync(registered.GetProperty("playerId").GetString()!, "too fast", CancellationToken.None);
        var records = server.Services.GetRequiredService<RankRecords>();
        var queued = await records.QueuedCountAsync(CancellationToken.None);

        var sweep = server.Services.GetRequiredService<RetentionSweep>();
        // A sweep while the rows are new must leave them, which shows that their age decides and
        // not the sweep itself.
        await sweep.SweepAsync(CancellationToken.None);
        var fresh = await records.QueuedCountAsync(CancellationToken.None);
        // A little over a day, to be clearly past the limit and not exactly on it.
        server.Clock.Advance(TimeSpan.FromDays(1.1));
        await sweep.SweepAsync(CancellationToken.None);

        // Without this the test could pass on an outbox that was empty all along, since 0 would
        // equal 0 twice.
        Assert.True(queued > 0);
        Assert.Equal(queued, fresh);
        Assert.Equal(0, await records.QueuedCountAsync(CancellationToken.None));
    }
}
