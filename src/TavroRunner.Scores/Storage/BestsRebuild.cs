using TavroRunner.Scores.Hosting;
using TavroRunner.Scores.Rules;

namespace TavroRunner.Scores.Storage;

/// <summary>
/// Puts a player's bests back from the runs that still count, after an operator changed which do (an unban, a
/// removed run): on each board for all time and on each week's board the runs fall in, the highest score, first
/// reached when a run with it was first submitted (which is what a submission keeps for ties). Every row written
/// takes a new version and, with a rank index, a row in its outbox, so the index follows as it does a submission.
/// </summary>
internal sealed class BestsRebuild(ScoreDatabase database, ScoresOptions options, WeekSchedule weeks, Ranking.RedisConnection redis)
{
    /// <summary>The board keys a player has bests on, before an operator's change removes them.</summary>
    public static async Task<List<string>> KeysAsync(WriteScope write, string playerId, CancellationToken cancel)
    {
        await using var command = write.Command("SELECT board FROM bests WHERE player_id = @player");
        await using var reader = await command.With("player", playerId).ExecuteReaderAsync(cancel);
        var keys = new List<string>();
        while (await reader.ReadAsync(cancel))
        {
            keys.Add(reader.GetString(0));
        }
        return keys;
    }

    /// <summary>Queues the given board keys of a player for the rank index (a removal or a rebuilt row alike).</summary>
    public async Task QueueAsync(WriteScope write, string playerId, IEnumerable<string> keys, long at, CancellationToken cancel)
    {
        if (!redis.IsConfigured)
        {
            return;
        }
        foreach (var key in keys)
        {
            await write.Command("INSERT INTO rank_outbox (board, player_id, queued_at) VALUES (@key, @player, @at)")
                .With("key", key).With("player", playerId).With("at", at).ExecuteNonQueryAsync(cancel);
        }
    }

    /// <summary>Writes the player's bests on <paramref name="board"/> (every board when null) from their counting runs,
    /// for a player who is not banned; returns the board keys written. The old rows must be gone already.</summary>
    public async Task<List<string>> FromRunsAsync(WriteScope write, string playerId, string? board, long at, CancellationToken cancel)
    {
        var bests = new Dictionary<string, (long Best, long At)>(StringComparer.Ordinal);
        await using (var command = write.Command("""
            SELECT r.board, r.score, r.submitted_at FROM runs r
            WHERE r.player_id = @player AND (@board = '' OR r.board = @board) AND r.removed_at IS NULL
                AND EXISTS (SELECT 1 FROM players p WHERE p.id = r.player_id AND p.banned_at IS NULL)
            """))
        {
            await using var reader = await command.With("player", playerId).With("board", board ?? "").ExecuteReaderAsync(cancel);
            while (await reader.ReadAsync(cancel))
            {
                var (runBoard, score, submitted) = (reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2));
                Keep(bests, runBoard, score, submitted);
                if (options.WeeklyBoards)
                {
                    Keep(bests, WeekSchedule.Key(runBoard, weeks.StartOf(UnixMicroseconds.ToTime(submitted))), score, submitted);
                }
            }
        }
        foreach (var (key, (best, achieved)) in bests)
        {
            await write.Command($"""
                INSERT INTO bests (board, player_id, best, achieved_at, version) VALUES (@key, @player, @best, @at, {await NextVersionAsync(write, cancel)})
                """).With("key", key).With("player", playerId).With("best", best).With("at", achieved).ExecuteNonQueryAsync(cancel);
        }
        await QueueAsync(write, playerId, bests.Keys, at, cancel);
        return [.. bests.Keys];
    }

    private static void Keep(Dictionary<string, (long Best, long At)> bests, string key, long score, long submitted)
    {
        if (!bests.TryGetValue(key, out var held) || score > held.Best || (score == held.Best && submitted < held.At))
        {
            bests[key] = (score, submitted);
        }
    }

    /// <summary>The SQL for a new version: the sequence on PostgreSQL, the counter (raised here) on SQLite.</summary>
    private async Task<string> NextVersionAsync(WriteScope write, CancellationToken cancel)
    {
        if (database.Kind == DatabaseKind.Postgres)
        {
            return "nextval('rank_versions')";
        }
        var version = (long)(await write.Command("UPDATE rank_versions SET last = last + 1 RETURNING last").ExecuteScalarAsync(cancel))!;
        return version.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
