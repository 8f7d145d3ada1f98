using System.Data.Common;
using System.Globalization;

namespace TavroRunner.Scores.Storage;

/// <summary>The queries behind the API, written once in SQL both databases accept.</summary>
internal sealed class ScoreStore(ScoreDatabase database, TimeProvider clock)
{
    // The entries ahead of a player's, in rank order: a higher best, or the same best reached earlier. Counted as
    // two ranges of the rank index (higher bests, then the few equal ones), so neither needs the table's rows.
    private const string Ahead = """
        (SELECT COUNT(*) FROM bests o WHERE o.board = b.board AND o.best > b.best)
        + (SELECT COUNT(*) FROM bests o WHERE o.board = b.board AND o.best = b.best
            AND (o.achieved_at < b.achieved_at OR (o.achieved_at = b.achieved_at AND o.player_id < b.player_id)))
        """;

    public async Task RegisterAsync(string playerId, string name, string tokenHash, CancellationToken cancel)
    {
        await using var write = await database.BeginWriteAsync(cancel);
        await write.Command("INSERT INTO players (id, name, token_hash, created_at) VALUES (@id, @name, @hash, @at)")
            .With("id", playerId).With("name", name).With("hash", tokenHash).With("at", Now())
            .ExecuteNonQueryAsync(cancel);
        await write.CommitAsync(cancel);
    }

    /// <summary>The stored token hash of a player, or null for an unknown id.</summary>
    public async Task<string?> FindTokenHashAsync(string playerId, CancellationToken cancel)
    {
        await using var command = database.Source.CreateCommand("SELECT token_hash FROM players WHERE id = @id");
        return await command.With("id", playerId).ExecuteScalarAsync(cancel) as string;
    }

    public async Task RenameAsync(string playerId, string name, CancellationToken cancel)
    {
        await using var write = await database.BeginWriteAsync(cancel);
        await write.Command("UPDATE players SET name = @name WHERE id = @id").With("name", name).With("id", playerId).ExecuteNonQueryAsync(cancel);
        await write.CommitAsync(cancel);
    }

    /// <summary>
    /// Counts a run once: the run row is keyed by player and client run id, so a resent or concurrent copy of the
    /// same report finds the row there and changes nothing. The best moves only on a strictly higher score, which
    /// keeps the time it was first reached for ties.
    /// </summary>
    public async Task<SubmitOutcome> SubmitAsync(RunReport run, CancellationToken cancel)
    {
        var now = Now();
        var inserted = database.Kind == DatabaseKind.Postgres
            ? await SubmitInOneStatementAsync(run, now, cancel)
            : await SubmitInTransactionAsync(run, now, cancel);
        if (inserted)
        {
            return SubmitOutcome.Accepted;
        }
        await using var earlier = database.Source.CreateCommand("SELECT board, score FROM runs WHERE player_id = @player AND client_run_id = @run");
        await using var reader = await earlier.With("player", run.PlayerId).With("run", run.ClientRunId).ExecuteReaderAsync(cancel);
        await reader.ReadAsync(cancel);
        var same = reader.GetString(0) == run.Board && reader.GetInt64(1) == run.Score;
        return same ? SubmitOutcome.Repeated : SubmitOutcome.Conflicting;
    }

    private const string InsertRun = """
        INSERT INTO runs (player_id, client_run_id, board, score, run_seconds, character_no, submitted_at)
        VALUES (@player, @run, @board, @score, @seconds, @character, @at)
        ON CONFLICT (player_id, client_run_id) DO NOTHING
        """;

    private const string RaiseBest = """
        ON CONFLICT (board, player_id) DO UPDATE SET best = excluded.best, achieved_at = excluded.achieved_at
        WHERE excluded.best > bests.best
        """;

    /// <summary>SQLite: the two writes in one transaction (a local file has no round trips to save).</summary>
    private async Task<bool> SubmitInTransactionAsync(RunReport run, long now, CancellationToken cancel)
    {
        await using var write = await database.BeginWriteAsync(cancel);
        var inserted = await Bind(write.Command(InsertRun), run, now).ExecuteNonQueryAsync(cancel);
        if (inserted == 0)
        {
            return false;
        }
        await Bind(write.Command($"""
            INSERT INTO bests (board, player_id, best, achieved_at) SELECT @board, @player, @score, @at
            WHERE EXISTS (SELECT 1 FROM players WHERE id = @player AND banned_at IS NULL) {RaiseBest}
            """), run, now).ExecuteNonQueryAsync(cancel);
        await write.CommitAsync(cancel);
        return true;
    }

    /// <summary>PostgreSQL: both writes in one statement, so one round trip and no transaction to hold open. The best
    /// is raised only from a run this statement inserted, and only for a player who is not banned: the player's row
    /// is locked for the check, so a ban (which locks it for update) either waits for this statement and then
    /// removes its best, or is seen by it.</summary>
    private async Task<bool> SubmitInOneStatementAsync(RunReport run, long now, CancellationToken cancel)
    {
        await using var command = database.Source.CreateCommand($"""
            WITH run AS ({InsertRun} RETURNING score),
            best AS (INSERT INTO bests (board, player_id, best, achieved_at) SELECT @board, @player, score, @at FROM run
                WHERE EXISTS (SELECT 1 FROM players WHERE id = @player AND banned_at IS NULL FOR KEY SHARE) {RaiseBest})
            SELECT COUNT(*) FROM run
            """);
        return Convert.ToInt64(await Bind(command, run, now).ExecuteScalarAsync(cancel), CultureInfo.InvariantCulture) == 1;
    }

    private static DbCommand Bind(DbCommand command, RunReport run, long now) =>
        command.With("player", run.PlayerId).With("run", run.ClientRunId).With("board", run.Board).With("score", run.Score)
            .With("seconds", run.RunSeconds).With("character", run.Character).With("at", now);

    /// <summary>The first <paramref name="count"/> places of a board, read along the rank index.</summary>
    public async Task<IReadOnlyList<Standing>> TopAsync(string board, int count, CancellationToken cancel)
    {
        await using var command = database.Source.CreateCommand("""
            SELECT p.name, b.best, b.achieved_at FROM bests b JOIN players p ON p.id = b.player_id
            WHERE b.board = @board ORDER BY b.best DESC, b.achieved_at, b.player_id LIMIT @count
            """);
        await using var reader = await command.With("board", board).With("count", count).ExecuteReaderAsync(cancel);
        var top = new List<Standing>(count);
        while (await reader.ReadAsync(cancel))
        {
            top.Add(new Standing(top.Count + 1, reader.GetString(0), reader.GetInt64(1), UnixMicroseconds.ToTime(reader.GetInt64(2))));
        }
        return top;
    }

    /// <summary>A player's best and rank on a board (1 + the players ahead of them), or null before their first run.</summary>
    public async Task<Standing?> StandingAsync(string board, string playerId, CancellationToken cancel)
    {
        await using var command = database.Source.CreateCommand($"""
            SELECT p.name, b.best, b.achieved_at, {Ahead} + 1
            FROM bests b JOIN players p ON p.id = b.player_id WHERE b.board = @board AND b.player_id = @player
            """);
        await using var reader = await command.With("board", board).With("player", playerId).ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel))
        {
            return null;
        }
        return new Standing(Convert.ToInt64(reader.GetValue(3), CultureInfo.InvariantCulture), reader.GetString(0), reader.GetInt64(1),
            UnixMicroseconds.ToTime(reader.GetInt64(2)));
    }

    /// <summary>Whether the database answers a trivial query.</summary>
    public async Task PingAsync(CancellationToken cancel)
    {
        await using var command = database.Source.CreateCommand("SELECT 1");
        await command.ExecuteScalarAsync(cancel);
    }

    private long Now() => UnixMicroseconds.From(clock.GetUtcNow());
}
