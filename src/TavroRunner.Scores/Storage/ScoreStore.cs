using System.Data.Common;
using System.Globalization;

namespace TavroRunner.Scores.Storage;

/// <summary>The queries behind the API, written once in SQL both databases accept.</summary>
internal sealed class ScoreStore(ScoreDatabase database, TimeProvider clock)
{
    /// <summary>The entries ahead of a player's, in rank order: a higher best, or the same best reached earlier. Counted
    /// as two ranges of the rank index (higher bests, then the few equal ones), so neither needs the table's rows.
    /// The player's own values are parameters rather than a join, so the planner sees how short the ranges are.</summary>
    internal const string CountAheadSql = """
        SELECT (SELECT COUNT(*) FROM bests WHERE board = @board AND best > @best)
            + (SELECT COUNT(*) FROM bests WHERE board = @board AND best = @best
                AND (achieved_at < @at OR (achieved_at = @at AND player_id < @player)))
        """;

    /// <summary>Sent with the count in one batch, which PostgreSQL runs as one transaction: a plan cached for
    /// another player's rank (a scan of the whole table, right for the last places) would otherwise be reused for
    /// the first ones, which the index answers at once.</summary>
    internal const string PostgresPlanEachCount = "SELECT set_config('plan_cache_mode', 'force_custom_plan', true)";

    /// <summary>
    /// Makes a player; with <paramref name="registrationHash"/>, also the record of the registration id it was made
    /// under, in the same transaction. False (and no player made) when another copy of that registration got there
    /// first.
    /// </summary>
    public async Task<bool> RegisterAsync(string playerId, string name, string tokenHash, string? registrationHash, CancellationToken cancel)
    {
        await using var write = await database.BeginWriteAsync(cancel);
        await write.Command("INSERT INTO players (id, name, token_hash, created_at) VALUES (@id, @name, @hash, @at)")
            .With("id", playerId).With("name", name).With("hash", tokenHash).With("at", Now())
            .ExecuteNonQueryAsync(cancel);
        if (registrationHash is not null)
        {
            var kept = await write.Command(
                    "INSERT INTO player_registrations (registration_hash, player_id) VALUES (@registration, @id) ON CONFLICT (registration_hash) DO NOTHING")
                .With("registration", registrationHash).With("id", playerId).ExecuteNonQueryAsync(cancel);
            if (kept == 0)
            {
                return false;
            }
        }
        await write.CommitAsync(cancel);
        return true;
    }

    /// <summary>The player made under a registration id (by its hash), or null.</summary>
    public async Task<RegisteredPlayer?> FindRegistrationAsync(string registrationHash, CancellationToken cancel)
    {
        await using var command = database.Source.CreateCommand("""
            SELECT p.id, p.name, p.token_hash FROM player_registrations r JOIN players p ON p.id = r.player_id
            WHERE r.registration_hash = @registration
            """);
        await using var reader = await command.With("registration", registrationHash).ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? new RegisteredPlayer(reader.GetString(0), reader.GetString(1), reader.GetString(2)) : null;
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
    /// Takes a run in once, pending with its replay: the run row is keyed by player and client run id, so a resent or
    /// concurrent copy of the same report finds the row there and changes nothing. The run counts only once a
    /// verifier has played the replay again (see <see cref="VerificationQueue"/>), which raises its bests then.
    /// </summary>
    public async Task<SubmittedRun> SubmitAsync(RunReport run, CancellationToken cancel)
    {
        var id = ShortId.New();
        var inserted = database.Kind == DatabaseKind.Postgres
            ? await SubmitInOneStatementAsync(run, id, Now(), cancel)
            : await SubmitInTransactionAsync(run, id, Now(), cancel);
        if (inserted)
        {
            return new SubmittedRun(SubmitOutcome.Accepted, id, RunState.Pending);
        }
        await using var earlier = database.Source.CreateCommand("SELECT board, score, id, state FROM runs WHERE player_id = @player AND client_run_id = @run");
        await using var reader = await earlier.With("player", run.PlayerId).With("run", run.ClientRunId).ExecuteReaderAsync(cancel);
        await reader.ReadAsync(cancel);
        var same = reader.GetString(0) == run.Board && reader.GetInt64(1) == run.Score;
        return new SubmittedRun(same ? SubmitOutcome.Repeated : SubmitOutcome.Conflicting, reader.IsDBNull(2) ? "" : reader.GetString(2), reader.GetString(3));
    }

    private const string InsertRun = """
        INSERT INTO runs (player_id, client_run_id, board, score, run_seconds, character_no, submitted_at, id, state)
        VALUES (@player, @run, @board, @score, @seconds, @character, @at, @id, 'pending')
        ON CONFLICT (player_id, client_run_id) DO NOTHING
        """;

    /// <summary>SQLite: the two writes in one transaction (a local file has no round trips to save).</summary>
    private async Task<bool> SubmitInTransactionAsync(RunReport run, string id, long now, CancellationToken cancel)
    {
        await using var write = await database.BeginWriteAsync(cancel);
        var inserted = await Bind(write.Command(InsertRun), run, id, now).ExecuteNonQueryAsync(cancel);
        if (inserted == 0)
        {
            return false;
        }
        await write.Command("INSERT INTO run_replays (run_id, replay) VALUES (@id, @replay)").With("id", id).With("replay", run.Replay)
            .ExecuteNonQueryAsync(cancel);
        await write.CommitAsync(cancel);
        return true;
    }

    /// <summary>PostgreSQL: both writes in one statement, so one round trip and no transaction to hold open; the
    /// replay is kept only with a run this statement inserted.</summary>
    private async Task<bool> SubmitInOneStatementAsync(RunReport run, string id, long now, CancellationToken cancel)
    {
        await using var command = database.Source.CreateCommand($"""
            WITH run AS ({InsertRun} RETURNING id),
            replay AS (INSERT INTO run_replays (run_id, replay) SELECT id, @replay FROM run)
            SELECT COUNT(*) FROM run
            """);
        return Convert.ToInt64(await Bind(command, run, id, now).With("replay", run.Replay).ExecuteScalarAsync(cancel), CultureInfo.InvariantCulture) == 1;
    }

    private static DbCommand Bind(DbCommand command, RunReport run, string id, long now) =>
        command.With("player", run.PlayerId).With("run", run.ClientRunId).With("board", run.Board).With("score", run.Score)
            .With("seconds", run.RunSeconds).With("character", run.Character).With("at", now).With("id", id);

    /// <summary>The player's latest runs on a board, newest first, pending ones included.</summary>
    public async Task<IReadOnlyList<OwnRun>> OwnRunsAsync(string board, string playerId, int count, CancellationToken cancel)
    {
        await using var command = database.Source.CreateCommand("""
            SELECT COALESCE(id, ''), client_run_id, score, run_seconds, character_no, submitted_at, state, refusal, refusal_detail
            FROM runs WHERE player_id = @player AND board = @board AND removed_at IS NULL
            ORDER BY submitted_at DESC, client_run_id LIMIT @count
            """);
        await using var reader = await command.With("player", playerId).With("board", board).With("count", count).ExecuteReaderAsync(cancel);
        var runs = new List<OwnRun>(count);
        while (await reader.ReadAsync(cancel))
        {
            runs.Add(new OwnRun(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetDouble(3), reader.GetInt32(4),
                UnixMicroseconds.ToTime(reader.GetInt64(5)), reader.GetString(6), reader.IsDBNull(7) ? null : reader.GetString(7),
                reader.IsDBNull(8) ? null : reader.GetString(8)));
        }
        return runs;
    }

    /// <summary>The replay of a run that holds one of the first <paramref name="places"/> of a board it counts on, or null.</summary>
    public async Task<byte[]?> TopReplayAsync(string runId, int places, CancellationToken cancel)
    {
        var held = new List<(string Board, string Player, long Best, long At)>();
        await using (var command = database.Source.CreateCommand("SELECT board, player_id, best, achieved_at FROM bests WHERE run_id = @run"))
        {
            await using var reader = await command.With("run", runId).ExecuteReaderAsync(cancel);
            while (await reader.ReadAsync(cancel))
            {
                held.Add((reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3)));
            }
        }
        foreach (var (board, player, best, at) in held)
        {
            if (await CountAheadAsync(board, player, best, at, cancel) < places)
            {
                await using var replay = database.Source.CreateCommand("SELECT replay FROM run_replays WHERE run_id = @run");
                return await replay.With("run", runId).ExecuteScalarAsync(cancel) as byte[];
            }
        }
        return null;
    }

    /// <summary>The first <paramref name="count"/> places of a board, read along the rank index.</summary>
    public async Task<IReadOnlyList<Standing>> TopAsync(string board, int count, CancellationToken cancel)
    {
        await using var command = database.Source.CreateCommand("""
            SELECT p.name, b.best, b.achieved_at, b.run_id FROM bests b JOIN players p ON p.id = b.player_id
            WHERE b.board = @board ORDER BY b.best DESC, b.achieved_at, b.player_id LIMIT @count
            """);
        await using var reader = await command.With("board", board).With("count", count).ExecuteReaderAsync(cancel);
        var top = new List<Standing>(count);
        while (await reader.ReadAsync(cancel))
        {
            top.Add(new Standing(top.Count + 1, reader.GetString(0), reader.GetInt64(1), UnixMicroseconds.ToTime(reader.GetInt64(2)),
                reader.IsDBNull(3) ? null : reader.GetString(3)));
        }
        return top;
    }

    /// <summary>A player's best and rank on a board (1 + the players ahead of them), or null before their first run.</summary>
    public async Task<Standing?> StandingAsync(string board, string playerId, CancellationToken cancel)
    {
        await using var command = database.Source.CreateCommand("""
            SELECT p.name, b.best, b.achieved_at
            FROM bests b JOIN players p ON p.id = b.player_id WHERE b.board = @board AND b.player_id = @player
            """);
        string name;
        long best, at;
        await using (var reader = await command.With("board", board).With("player", playerId).ExecuteReaderAsync(cancel))
        {
            if (!await reader.ReadAsync(cancel))
            {
                return null;
            }
            (name, best, at) = (reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2));
        }
        var ahead = await CountAheadAsync(board, playerId, best, at, cancel);
        return new Standing(ahead + 1, name, best, UnixMicroseconds.ToTime(at));
    }

    /// <summary>How many entries of a board rank ahead of the given best reached at <paramref name="at"/> by <paramref name="playerId"/>.</summary>
    public async Task<long> CountAheadAsync(string board, string playerId, long best, long at, CancellationToken cancel)
    {
        if (database.Kind == DatabaseKind.Sqlite)
        {
            await using var command = database.Source.CreateCommand(CountAheadSql);
            BindAhead(command.Parameters, command.CreateParameter, board, playerId, best, at);
            return Convert.ToInt64(await command.ExecuteScalarAsync(cancel), CultureInfo.InvariantCulture);
        }
        await using var connection = await database.Source.OpenConnectionAsync(cancel);
        await using var batch = connection.CreateBatch();
        var plan = batch.CreateBatchCommand();
        plan.CommandText = PostgresPlanEachCount;
        var count = batch.CreateBatchCommand();
        count.CommandText = CountAheadSql;
        BindAhead(count.Parameters, count.CreateParameter, board, playerId, best, at);
        batch.BatchCommands.Add(plan);
        batch.BatchCommands.Add(count);
        await using var reader = await batch.ExecuteReaderAsync(cancel);
        await reader.NextResultAsync(cancel);
        await reader.ReadAsync(cancel);
        return reader.GetInt64(0);
    }

    private static void BindAhead(DbParameterCollection parameters, Func<DbParameter> create, string board, string playerId, long best, long at)
    {
        foreach (var (key, value) in new (string, object)[] { ("board", board), ("best", best), ("at", at), ("player", playerId) })
        {
            var parameter = create();
            parameter.ParameterName = key;
            parameter.Value = value;
            parameters.Add(parameter);
        }
    }

    /// <summary>Whether the database answers a trivial query.</summary>
    public async Task PingAsync(CancellationToken cancel)
    {
        await using var command = database.Source.CreateCommand("SELECT 1");
        await command.ExecuteScalarAsync(cancel);
    }

    private long Now() => UnixMicroseconds.From(clock.GetUtcNow());
}
