/*
 * Damages a Redis rank set on purpose and checks that the rank check reports it, that a repair
 * rebuilds it, and that the admin command agrees through its exit codes. The server is started on
 * explicit settings so that the command can be given the same database and Redis. The steps build
 * on each other: clean check, damage, check without repair, repair, check again.
 */
using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using TavroRunner.Scores.Operators;
using TavroRunner.Scores.Ranking;
using TavroRunner.Scores.Storage;
using TavroRunner.Scores.Tests.Support;

namespace TavroRunner.Scores.Tests.Ranking;

public sealed class RankCheckTests
{
    [SkippableTheory]
    [InlineData("SQLite+Redis")]
    [InlineData("PostgreSQL+Redis")]
    public async Task The_check_finds_a_set_that_drifted_from_the_database_and_the_repair_makes_them_equal(string database)
    {
        var (place, remove) = await TestDatabase.Named(database).CreateAsync();
        await using var server = ScoresServer.StartOn(place, remove);
        var players = new List<HttpClient>();
        for (var i = 0; i < 5; i++)
        {
            players.Add((await server.RegisterAsync($"P{i}")).Client);
            // Scores run from 100 for P0 to 500 for P4, so there are no ties and the recount lists
            // P4 first and P0 last.
            await players[i].SubmitAsync(100 * (i + 1), "r");
        }
        Assert.True(await BoardRecount.SettleAsync(server, TimeSpan.FromSeconds(20)));
        string[] settings = [.. place.Select(p => $"--{p.Key}={p.Value}")];

        var clean = await Check(server);
        var redis = server.Services.GetRequiredService<RedisConnection>();
        var recount = await BoardRecount.FromDatabaseAsync(server);
        // A lost member, and a member whose score was changed behind the server's back.
        await redis.Database.SortedSetRemoveAsync($"{redis.KeyPrefix}rank:main", Member(recount[0].At, recount[0].Player));
        // Adding a member that is already in a sorted set overwrites its score, so this changes
        // P0's entry without adding a sixth.
        await redis.Database.SortedSetAddAsync($"{redis.KeyPrefix}rank:main", Member(recount[4].At, recount[4].Player), -10_000);
        var drifted = await Check(server);
        // The check before this one ran without repair and must have left the damage in place, so
        // the command finds it too and exits with 3.
        var driftedCode = await AdminCommand.RunAsync(["ranks", "check", .. settings]);
        var repaired = await Check(server, repair: true);
        // Exit code 0 here shows that the repair lasted and was not just reported.
        var after = await AdminCommand.RunAsync(["ranks", "check", "--board", "main", .. settings]);
        var usage = await AdminCommand.RunAsync(["ranks", "check", "--nonsense", .. settings]);

        Assert.Equal(0, clean.Code);
        Assert.Contains("main: 5 players, the set matches the database", clean.Output, StringComparison.Ordinal);
        Assert.Equal((3, 3), (drifted.Code, driftedCode));
        // The removed member held first place, so the first difference is already at rank 1.
        Assert.Contains("main: differs from the database: rank 1", drifted.Output, StringComparison.Ordinal);
        Assert.Equal(0, repaired.Code);
        Assert.Contains("main: rebuilt from the database", repaired.Output, StringComparison.Ordinal);
        Assert.Equal(0, after);
        Assert.Equal(recount, await BoardRecount.FromRedisAsync(server));
        Assert.Equal(2, usage);
    }

    /// <summary>
    /// Builds a set member as the time's bytes followed by the player's id in UTF-8. It has to
    /// equal the server's own bytes exactly: otherwise the removal would find nothing and the add
    /// would create a new entry.
    /// </summary>
    private static byte[] Member(long at, string player) => [.. RankKeys.Time(at), .. System.Text.Encoding.UTF8.GetBytes(player)];

    /// <summary>
    /// Runs the check directly on the server's own index and records, with no board named, and
    /// returns its exit code and printed text.
    /// </summary>
    private static async Task<(int Code, string Output)> Check(ScoresServer server, bool repair = false)
    {
        using var output = new StringWriter(CultureInfo.InvariantCulture);
        var check = new RankCheck(server.Services.GetRequiredService<RankIndex>(), server.Services.GetRequiredService<RankRecords>(), output);
        var code = await check.RunAsync(null, repair, CancellationToken.None);
        return (code, output.ToString());
    }
}
