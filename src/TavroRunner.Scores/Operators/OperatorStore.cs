using System.Data.Common;
using TavroRunner.Scores.Ranking;
using TavroRunner.Scores.Rules;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Operators;

/// <summary>
/// What operators do to players and runs. A ban removes the player's rows from bests (their runs stay), so every
/// board and every rank leaves them out at once with no extra work per read; an unban and a removed run rebuild
/// the bests they touch from the runs that still count. Each action is logged in operator_actions. The rank
/// index follows at once, and through its outbox should Redis miss the change (or this process have no Redis: the
/// admin command run without the Redis setting), which every server with Redis takes within a moment.
/// </summary>
internal sealed class OperatorStore(ScoreDatabase database, TimeProvider clock, BestsRebuild rebuild, RankIndex index)
{
    /// <summary>A token hash no presented secret can match (it is not hex), which is what a revoked token has.</summary>
    public const string RevokedTokenHash = "revoked";

    private const string PlayerColumns = "id, name, created_at, banned_at, ban_reason";

    public async Task<PlayerRecord?> FindPlayerAsync(string id, CancellationToken cancel)
    {
        await using var command = database.Source.CreateCommand($"SELECT {PlayerColumns} FROM players WHERE id = @id");
        await using var reader = await command.With("id", id).ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? Player(reader) : null;
    }

    /// <summary>Players whose name holds <paramref name="text"/> (any case) or whose id starts with it.</summary>
    public async Task<IReadOnlyList<PlayerRecord>> SearchPlayersAsync(string text, int limit, CancellationToken cancel)
    {
        var escaped = text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("%", "\\%", StringComparison.Ordinal).Replace("_", "\\_", StringComparison.Ordinal);
        await using var command = database.Source.CreateCommand($"""
            SELECT {PlayerColumns} FROM players WHERE LOWER(name) LIKE @name ESCAPE '\' OR id LIKE @id ESCAPE '\'
            ORDER BY name, id LIMIT @limit
            """);
        await using var reader = await command.With("name", $"%{escaped.ToLowerInvariant()}%").With("id", $"{escaped}%").With("limit", limit)
            .ExecuteReaderAsync(cancel);
        var players = new List<PlayerRecord>();
        while (await reader.ReadAsync(cancel))
        {
            players.Add(Player(reader));
        }
        return players;
    }

    public async Task<IReadOnlyList<PlayerRun>> RunsAsync(string playerId, int limit, CancellationToken cancel)
    {
        await using var command = database.Source.CreateCommand("""
            SELECT r.board, r.client_run_id, r.score, r.run_seconds, r.character_no, r.submitted_at, r.removed_at, r.id, r.state, r.refusal,
                CASE WHEN EXISTS (SELECT 1 FROM run_replays k WHERE k.run_id = r.id) THEN 1 ELSE 0 END
            FROM runs r WHERE r.player_id = @player ORDER BY r.submitted_at DESC, r.client_run_id LIMIT @limit
            """);
        await using var reader = await command.With("player", playerId).With("limit", limit).ExecuteReaderAsync(cancel);
        var runs = new List<PlayerRun>();
        while (await reader.ReadAsync(cancel))
        {
            runs.Add(new PlayerRun(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetDouble(3), reader.GetInt32(4),
                UnixMicroseconds.ToTime(reader.GetInt64(5)), reader.IsDBNull(6) ? null : UnixMicroseconds.ToTime(reader.GetInt64(6)),
                reader.IsDBNull(7) ? null : reader.GetString(7), reader.GetString(8), reader.IsDBNull(9) ? null : reader.GetString(9),
                Convert.ToInt32(reader.GetValue(10), System.Globalization.CultureInfo.InvariantCulture) == 1));
        }
        return runs;
    }

    /// <summary>Bans a player, or changes the reason of a ban; false for an unknown player.</summary>
    public async Task<bool> BanAsync(string playerId, string reason, CancellationToken cancel)
    {
        var at = Now();
        await using var write = await database.BeginWriteAsync(cancel);
        if (!await LockPlayerAsync(write, playerId, cancel))
        {
            return false;
        }
        await write.Command("UPDATE players SET banned_at = COALESCE(banned_at, @at), ban_reason = @reason WHERE id = @player")
            .With("at", at).With("reason", reason).With("player", playerId).ExecuteNonQueryAsync(cancel);
        var keys = await BestsRebuild.KeysAsync(write, playerId, cancel);
        await write.Command("DELETE FROM bests WHERE player_id = @player").With("player", playerId).ExecuteNonQueryAsync(cancel);
        await BestsRebuild.QueueAsync(write, playerId, keys, at, cancel);
        await OperatorLog.RecordAsync(write, "player.ban", playerId, reason, at, cancel);
        await write.CommitAsync(cancel);
        await index.FollowPlayerAsync(playerId, keys, cancel);
        return true;
    }

    public async Task<bool> UnbanAsync(string playerId, CancellationToken cancel)
    {
        var at = Now();
        await using var write = await database.BeginWriteAsync(cancel);
        if (!await LockPlayerAsync(write, playerId, cancel))
        {
            return false;
        }
        await write.Command("UPDATE players SET banned_at = NULL, ban_reason = NULL WHERE id = @player").With("player", playerId).ExecuteNonQueryAsync(cancel);
        var old = await BestsRebuild.KeysAsync(write, playerId, cancel);
        await write.Command("DELETE FROM bests WHERE player_id = @player").With("player", playerId).ExecuteNonQueryAsync(cancel);
        await BestsRebuild.QueueAsync(write, playerId, old, at, cancel);
        var keys = await rebuild.FromRunsAsync(write, playerId, null, at, cancel);
        await OperatorLog.RecordAsync(write, "player.unban", playerId, "", at, cancel);
        await write.CommitAsync(cancel);
        await index.FollowPlayerAsync(playerId, [.. old, .. keys], cancel);
        return true;
    }

    /// <summary>Stops one run from counting and puts the player's best on that board back to what the rest give.</summary>
    public async Task<bool> RemoveRunAsync(string playerId, string clientRunId, CancellationToken cancel)
    {
        var at = Now();
        await using var write = await database.BeginWriteAsync(cancel);
        if (!await LockPlayerAsync(write, playerId, cancel))
        {
            return false;
        }
        await using var find = write.Command("SELECT board FROM runs WHERE player_id = @player AND client_run_id = @run AND removed_at IS NULL");
        if (await find.With("player", playerId).With("run", clientRunId).ExecuteScalarAsync(cancel) is not string board)
        {
            return false;
        }
        await write.Command("UPDATE runs SET removed_at = @at WHERE player_id = @player AND client_run_id = @run")
            .With("at", at).With("player", playerId).With("run", clientRunId).ExecuteNonQueryAsync(cancel);
        // The run's board for all time and every week of it: the rebuild writes back whichever still have runs.
        var old = (await BestsRebuild.KeysAsync(write, playerId, cancel))
            .Where(k => k == board || k.StartsWith(board + WeekSchedule.Separator, StringComparison.Ordinal)).ToList();
        foreach (var key in old)
        {
            await write.Command("DELETE FROM bests WHERE player_id = @player AND board = @key").With("player", playerId).With("key", key)
                .ExecuteNonQueryAsync(cancel);
        }
        await BestsRebuild.QueueAsync(write, playerId, old, at, cancel);
        var keys = await rebuild.FromRunsAsync(write, playerId, board, at, cancel);
        await OperatorLog.RecordAsync(write, "run.remove", playerId, $"{board}/{clientRunId}", at, cancel);
        await write.CommitAsync(cancel);
        await index.FollowPlayerAsync(playerId, [.. old, .. keys], cancel);
        return true;
    }

    /// <summary>Makes the player's token useless on every server process (each forgets its cached hash within about
    /// a second); the game registers anew the next time it is refused.</summary>
    public async Task<bool> RevokeTokenAsync(string playerId, CancellationToken cancel)
    {
        var at = Now();
        await using var write = await database.BeginWriteAsync(cancel);
        var changed = await write.Command("UPDATE players SET token_hash = @revoked WHERE id = @player")
            .With("revoked", RevokedTokenHash).With("player", playerId).ExecuteNonQueryAsync(cancel);
        if (changed == 0)
        {
            return false;
        }
        await ChangeLog.RecordAsync(write, ChangeLog.TokenKind, playerId, at, cancel);
        await OperatorLog.RecordAsync(write, "token.revoke", playerId, "", at, cancel);
        await write.CommitAsync(cancel);
        return true;
    }

    /// <summary>
    /// The newest runs of the given kinds (<see cref="ReviewKind"/>), newest first: refused at submission, refused
    /// by a verifier, flagged by one. A run both flagged and refused is listed for each.
    /// </summary>
    public async Task<IReadOnlyList<RunForReview>> ReviewAsync(IReadOnlyList<string> kinds, int limit, CancellationToken cancel)
    {
        var runs = new List<RunForReview>();
        if (kinds.Contains(ReviewKind.RefusedAtSubmission))
        {
            await ReadReviewAsync(runs, ReviewKind.RefusedAtSubmission, """
                SELECT r.refused_at, r.code, r.reason, r.player_id, COALESCE(p.name, ''), p.banned_at, r.board, r.client_run_id, NULL, r.score,
                    r.run_seconds, r.character_no, NULL, NULL, 0
                FROM refused_runs r LEFT JOIN players p ON p.id = r.player_id ORDER BY r.refused_at DESC LIMIT @limit
                """, limit, cancel);
        }
        if (kinds.Contains(ReviewKind.RefusedByVerifier))
        {
            await ReadReviewAsync(runs, ReviewKind.RefusedByVerifier, $"""
                SELECT COALESCE(r.verified_at, r.submitted_at), COALESCE(r.refusal, ''), COALESCE(r.refusal_detail, ''), {RunColumns}
                FROM runs r LEFT JOIN players p ON p.id = r.player_id WHERE r.state = 'refused' ORDER BY r.verified_at DESC LIMIT @limit
                """, limit, cancel);
        }
        if (kinds.Contains(ReviewKind.Flagged))
        {
            await ReadReviewAsync(runs, ReviewKind.Flagged, $"""
                SELECT f.flagged_at, f.flag, f.detail, {RunColumns}
                FROM run_flags f JOIN runs r ON r.id = f.run_id LEFT JOIN players p ON p.id = r.player_id ORDER BY f.flagged_at DESC LIMIT @limit
                """, limit, cancel);
        }
        return [.. runs.OrderByDescending(r => r.At).ThenBy(r => r.Kind, StringComparer.Ordinal).Take(limit)];
    }

    /// <summary>The replay a run came with, whatever became of the run; null when none is kept.</summary>
    public async Task<byte[]?> ReplayAsync(string runId, CancellationToken cancel)
    {
        await using var command = database.Source.CreateCommand("SELECT replay FROM run_replays WHERE run_id = @run");
        return await command.With("run", runId).ExecuteScalarAsync(cancel) as byte[];
    }

    /// <summary>A kept run's columns for the review list, after its time, code and words.</summary>
    private const string RunColumns = """
        r.player_id, COALESCE(p.name, ''), p.banned_at, r.board, r.client_run_id, r.id, r.score, r.run_seconds, r.character_no, r.state, r.removed_at,
            CASE WHEN EXISTS (SELECT 1 FROM run_replays k WHERE k.run_id = r.id) THEN 1 ELSE 0 END
        """;

    private async Task ReadReviewAsync(List<RunForReview> runs, string kind, string sql, int limit, CancellationToken cancel)
    {
        await using var command = database.Source.CreateCommand(sql);
        await using var reader = await command.With("limit", limit).ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
        {
            runs.Add(new RunForReview(UnixMicroseconds.ToTime(reader.GetInt64(0)), kind, reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.GetString(4), !reader.IsDBNull(5), reader.GetString(6), reader.GetString(7), reader.IsDBNull(8) ? null : reader.GetString(8),
                Convert.ToDouble(reader.GetValue(9), System.Globalization.CultureInfo.InvariantCulture), reader.GetDouble(10), reader.GetInt32(11),
                reader.IsDBNull(12) ? null : reader.GetString(12), !reader.IsDBNull(13), Convert.ToInt32(reader.GetValue(14), System.Globalization.CultureInfo.InvariantCulture) == 1));
        }
    }

    /// <summary>The player's row locked against a concurrent submission raising a best (see ScoreStore); false
    /// when there is no such player.</summary>
    private async Task<bool> LockPlayerAsync(WriteScope write, string playerId, CancellationToken cancel)
    {
        var sql = database.Kind == DatabaseKind.Postgres ? "SELECT id FROM players WHERE id = @player FOR UPDATE" : "SELECT id FROM players WHERE id = @player";
        await using var command = write.Command(sql);
        return await command.With("player", playerId).ExecuteScalarAsync(cancel) is not null;
    }

    private static PlayerRecord Player(DbDataReader reader) => new(reader.GetString(0), reader.GetString(1), UnixMicroseconds.ToTime(reader.GetInt64(2)),
        reader.IsDBNull(3) ? null : UnixMicroseconds.ToTime(reader.GetInt64(3)), reader.IsDBNull(4) ? null : reader.GetString(4));

    private long Now() => UnixMicroseconds.From(clock.GetUtcNow());
}
