using TavroRunner.Scores.Hosting;
using TavroRunner.Scores.Rules;

namespace TavroRunner.Scores.Storage;

/// <summary>
/// Puts a player's bests back from the runs that still count, after an operator changed which do (an unban, a
/// removed run): on each board for all time and on each week's board the runs fall in, the highest score, first
/// reached when a run with it was first submitted (which is what a submission keeps for ties). Every row written
/// takes a new version and a row in the rank index's outbox, so the index follows as it does a submission.
/// </summary>
internal sealed class BestsRebuild(ScoreDatabase database, ScoresOptions options, WeekSchedule weeks)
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

    /// <summary>
    /// Queues the given board keys of a player for the rank index (a removal or a rebuilt row alike), whether or not
    /// this process knows the index: the verifier and the admin command may be run without the Redis setting, and a
    /// removal (a ban) leaves no version for the servers' catch-up to find. Servers without a rank index drop rows
    /// nobody takes (see Analytics.RetentionSweep).
    /// </summary>
    public static async Task QueueAsync(WriteScope write, string playerId, IEnumerable<string> keys, long at, CancellationToken cancel)
    {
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
        var bests = new Dictionary<string, (long Best, long At, string RunId)>(StringComparer.Ordinal);
        await using (var command = write.Command("""
            SELECT r.board, r.score, r.submitted_at, r.id FROM runs r
            WHERE r.player_id = @player AND (@board = '' OR r.board = @board) AND r.removed_at IS NULL AND r.state = 'verified'
                AND EXISTS (SELECT 1 FROM players p WHERE p.id = r.player_id AND p.banned_at IS NULL)
            """))
        {
            await using var reader = await command.With("player", playerId).With("board", board ?? "").ExecuteReaderAsync(cancel);
            while (await reader.ReadAsync(cancel))
            {
                var (runBoard, score, submitted, runId) = (reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetString(3));
                foreach (var key in Keys(runBoard, submitted))
                {
                    Keep(bests, key, score, submitted, runId);
                }
            }
        }
        foreach (var (key, (best, achieved, runId)) in bests)
        {
            await write.Command($"""
                INSERT INTO bests (board, player_id, best, achieved_at, version, run_id) VALUES (@key, @player, @best, @at, {await NextVersionAsync(write, cancel)}, @run)
                """).With("key", key).With("player", playerId).With("best", best).With("at", achieved).With("run", runId).ExecuteNonQueryAsync(cancel);
        }
        await QueueAsync(write, playerId, bests.Keys, at, cancel);
        return [.. bests.Keys];
    }

    /// <summary>
    /// Raises the player's bests with a run a verifier has just played to its score, on its board and on the week's
    /// board it was sent in. Runs are verified in any order, so a best moves on a higher score, or on the same score
    /// sent earlier: a tie goes to whoever sent theirs first. On PostgreSQL the player's row is locked for the check:
    /// a ban locks it for update, so it either waits for this best and then removes it, or is seen here.
    /// </summary>
    public async Task RaiseAsync(WriteScope write, string playerId, string board, long score, long submittedAt, string runId, long at, CancellationToken cancel)
    {
        var postgres = database.Kind == DatabaseKind.Postgres;
        var raised = new List<string>();
        foreach (var key in Keys(board, submittedAt))
        {
            var changed = await write.Command($"""
                INSERT INTO bests (board, player_id, best, achieved_at, version, run_id)
                SELECT @key, @player, @score, @at, {await NextVersionAsync(write, cancel)}, @run
                WHERE EXISTS (SELECT 1 FROM players WHERE id = @player AND banned_at IS NULL{(postgres ? " FOR KEY SHARE" : "")})
                ON CONFLICT (board, player_id) DO UPDATE SET best = excluded.best, achieved_at = excluded.achieved_at,
                    version = {(postgres ? "nextval('rank_versions')" : "excluded.version")}, run_id = excluded.run_id
                WHERE excluded.best > bests.best OR (excluded.best = bests.best AND excluded.achieved_at < bests.achieved_at)
                """).With("key", key).With("player", playerId).With("score", score).With("at", submittedAt).With("run", runId)
                .ExecuteNonQueryAsync(cancel);
            if (changed > 0)
            {
                raised.Add(key);
            }
        }
        await QueueAsync(write, playerId, raised, at, cancel);
    }

    private IEnumerable<string> Keys(string board, long submitted)
    {
        yield return board;
        if (options.WeeklyBoards)
        {
            yield return WeekSchedule.Key(board, weeks.StartOf(UnixMicroseconds.ToTime(submitted)));
        }
    }

    private static void Keep(Dictionary<string, (long Best, long At, string RunId)> bests, string key, long score, long submitted, string runId)
    {
        if (!bests.TryGetValue(key, out var held) || score > held.Best || (score == held.Best && submitted < held.At))
        {
            bests[key] = (score, submitted, runId);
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
