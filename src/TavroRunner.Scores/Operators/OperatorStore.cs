using System.Data.Common;
using TavroRunner.Scores.Ranking;
using TavroRunner.Scores.Rules;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Operators;

/// <summary>
/// What operators do to players and runs. A ban removes the player's rows from bests (their runs stay), so every
/// board and every rank leaves them out at once with no extra work per read; an unban and a removed run rebuild
/// the bests they touch from the runs that still count. Each action is logged in operator_actions. The rank
/// index follows at once, and through its outbox should Redis miss the change.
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
            SELECT board, client_run_id, score, run_seconds, character_no, submitted_at, removed_at, state, refusal_detail FROM runs
            WHERE player_id = @player ORDER BY submitted_at DESC, client_run_id LIMIT @limit
            """);
        await using var reader = await command.With("player", playerId).With("limit", limit).ExecuteReaderAsync(cancel);
        var runs = new List<PlayerRun>();
        while (await reader.ReadAsync(cancel))
        {
            runs.Add(new PlayerRun(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetDouble(3), reader.GetInt32(4),
                UnixMicroseconds.ToTime(reader.GetInt64(5)), reader.IsDBNull(6) ? null : UnixMicroseconds.ToTime(reader.GetInt64(6)), reader.GetString(7),
                reader.IsDBNull(8) ? null : reader.GetString(8)));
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
        await rebuild.QueueAsync(write, playerId, keys, at, cancel);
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
        await rebuild.QueueAsync(write, playerId, old, at, cancel);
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
        await rebuild.QueueAsync(write, playerId, old, at, cancel);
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

    /// <summary>The runs refused at submission, newest first.</summary>
    public async Task<IReadOnlyList<RefusedRun>> RefusedRunsAsync(int limit, CancellationToken cancel)
    {
        await using var command = database.Source.CreateCommand("""
            SELECT r.player_id, COALESCE(p.name, ''), r.board, r.client_run_id, r.score, r.run_seconds, r.character_no, r.reason, r.refused_at
            FROM refused_runs r LEFT JOIN players p ON p.id = r.player_id ORDER BY r.refused_at DESC LIMIT @limit
            """);
        await using var reader = await command.With("limit", limit).ExecuteReaderAsync(cancel);
        var runs = new List<RefusedRun>();
        while (await reader.ReadAsync(cancel))
        {
            runs.Add(new RefusedRun(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetDouble(4),
                reader.GetDouble(5), reader.GetInt32(6), reader.GetString(7), UnixMicroseconds.ToTime(reader.GetInt64(8))));
        }
        return runs;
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
