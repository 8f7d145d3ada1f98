using Microsoft.Extensions.DependencyInjection;
using StackExchange.Redis;
using TavroRunner.Scores.Ranking;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Tests.Support;

/// <summary>A board counted the slow, obvious way straight from the database, and the board as the Redis set holds
/// it, both as (player, best, time) in rank order.</summary>
internal static class BoardRecount
{
    /// <summary>The recount once every pending run counts, as the reads through the server see it.</summary>
    public static async Task<List<(string Player, long Best, long At)>> FromDatabaseAsync(ScoresServer server, string board = ScoresServer.Board)
    {
        if (server.CountsPendingRunsBeforeReads)
        {
            await server.CountPendingRunsAsync();
        }
        return await FromDatabaseAsync(server.Services.GetRequiredService<ScoreDatabase>(), board);
    }

    public static async Task<List<(string Player, long Best, long At)>> FromDatabaseAsync(ScoreDatabase database, string board = ScoresServer.Board)
    {
        await using var command = database.Source.CreateCommand("SELECT player_id, best, achieved_at FROM bests WHERE board = @board");
        command.With("board", board);
        var rows = new List<(string, long, long)>();
        await using (var reader = await command.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                rows.Add((reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2)));
            }
        }
        return [.. rows.OrderByDescending(r => r.Item2).ThenBy(r => r.Item3).ThenBy(r => r.Item1, StringComparer.Ordinal)];
    }

    public static Task<List<(string Player, long Best, long At)>> FromRedisAsync(ScoresServer server, string board = ScoresServer.Board)
    {
        var redis = server.Services.GetRequiredService<RedisConnection>();
        return FromRedisAsync(redis.Database, redis.KeyPrefix, board);
    }

    public static async Task<List<(string Player, long Best, long At)>> FromRedisAsync(IDatabase redis, string prefix, string board = ScoresServer.Board)
    {
        var entries = await redis.SortedSetRangeByRankWithScoresAsync($"{prefix}rank:{board}");
        return [.. entries.Select(e =>
        {
            var (at, player) = RankKeys.Decode((byte[])e.Element!);
            return (player, -(long)e.Score, at);
        })];
    }

    /// <summary>Waits until the set equals the recount (the maintenance loop works in the background).</summary>
    public static async Task<bool> SettleAsync(ScoresServer server, TimeSpan within, string board = ScoresServer.Board)
    {
        var until = DateTime.UtcNow + within;
        while (DateTime.UtcNow < until)
        {
            try
            {
                if ((await FromRedisAsync(server, board)).SequenceEqual(await FromDatabaseAsync(server, board))
                    && await IsReadyAsync(server, board))
                {
                    return true;
                }
            }
            catch (RedisException)
            {
            }
            await Task.Delay(100);
        }
        return false;
    }

    public static Task<bool> IsReadyAsync(ScoresServer server, string board = ScoresServer.Board)
    {
        var redis = server.Services.GetRequiredService<RedisConnection>();
        return IsReadyAsync(redis.Database, redis.KeyPrefix, board);
    }

    /// <summary>Whether the board's set is built: members written to a board before that are wiped by its first
    /// build, so only a built set is sure to keep them.</summary>
    public static async Task<bool> IsReadyAsync(IDatabase redis, string prefix, string board = ScoresServer.Board) =>
        await redis.HashGetAsync($"{prefix}rank:{board}:meta", "state") == "ready";
}
