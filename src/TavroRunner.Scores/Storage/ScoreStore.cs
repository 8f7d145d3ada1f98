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
    /// Counts a run once: the run row is keyed by player and client run id, so a resent or concurrent copy of the
    /// same report finds the row there and changes nothing. The best moves only on a strictly higher score, which
    /// keeps the time it was first reached for ties. Each raised best takes a new version and, when
    /// <paramref name="queueForIndex"/> is set, a row in the rank outbox, in the same transaction.
    /// </summary>
    public async Task<SubmitResult> SubmitAsync(RunReport run, bool queueForIndex, CancellationToken cancel)
    {
        var now = Now();
        var changes = database.Kind == DatabaseKind.Postgres
            ? await SubmitInOneStatementAsync(run, now, queueForIndex, cancel)
            : await SubmitInTransactionAsync(run, now, queueForIndex, cancel);
        if (changes is not null)
        {
            return new SubmitResult(SubmitOutcome.Accepted, changes);
        }
        await using var earlier = database.Source.CreateCommand("SELECT board, score FROM runs WHERE player_id = @player AND client_run_id = @run");
        await using var reader = await earlier.With("player", run.PlayerId).With("run", run.ClientRunId).ExecuteReaderAsync(cancel);
        await reader.ReadAsync(cancel);
        var same = reader.GetString(0) == run.Board && reader.GetInt64(1) == run.Score;
        return same ? SubmitResult.Repeated : SubmitResult.Conflicting;
    }

    private const string InsertRun = """
        INSERT INTO runs (player_id, client_run_id, board, score, run_seconds, character_no, submitted_at)
        VALUES (@player, @run, @board, @score, @seconds, @character, @at)
        ON CONFLICT (player_id, client_run_id) DO NOTHING
        """;

    /// <summary>SQLite: the writes in one transaction (a local file has no round trips to save); writers take turns,
    /// so the version counter is read and raised without a race.</summary>
    private async Task<List<BestChange>?> SubmitInTransactionAsync(RunReport run, long now, bool queue, CancellationToken cancel)
    {
        await using var write = await database.BeginWriteAsync(cancel);
        var inserted = await Bind(write.Command(InsertRun), run, now).ExecuteNonQueryAsync(cancel);
        if (inserted == 0)
        {
            return null;
        }
        var changes = new List<BestChange>();
        foreach (var board in run.Boards)
        {
            var version = (long)(await write.Command("UPDATE rank_versions SET last = last + 1 RETURNING last").ExecuteScalarAsync(cancel))!;
            var raised = await write.Command("""
                INSERT INTO bests (board, player_id, best, achieved_at, version) SELECT @key, @player, @score, @at, @version
                WHERE EXISTS (SELECT 1 FROM players WHERE id = @player AND banned_at IS NULL)
                ON CONFLICT (board, player_id) DO UPDATE SET best = excluded.best, achieved_at = excluded.achieved_at, version = excluded.version
                WHERE excluded.best > bests.best
                """).With("key", board).With("player", run.PlayerId).With("score", run.Score).With("at", now).With("version", version)
                .ExecuteNonQueryAsync(cancel);
            if (raised == 0)
            {
                continue;
            }
            var outbox = queue
                ? (long)(await write.Command("INSERT INTO rank_outbox (board, player_id, queued_at) VALUES (@key, @player, @at) RETURNING id")
                    .With("key", board).With("player", run.PlayerId).With("at", now).ExecuteScalarAsync(cancel))!
                : 0;
            changes.Add(new BestChange(board, run.PlayerId, run.Score, now, version, outbox));
        }
        await write.CommitAsync(cancel);
        return changes;
    }

    /// <summary>PostgreSQL: all writes in one statement, so one round trip and no transaction to hold open. A best is
    /// raised only from a run this statement inserted, and only for a player who is not banned: the player's row
    /// is locked for the check, so a ban (which locks it for update) either waits for this statement and then
    /// removes its best, or is seen by it. A best's version is drawn under the row's lock, so a later change of a
    /// row always has the higher version.</summary>
    private async Task<List<BestChange>?> SubmitInOneStatementAsync(RunReport run, long now, bool queue, CancellationToken cancel)
    {
        var outbox = queue
            ? "queued AS (INSERT INTO rank_outbox (board, player_id, queued_at) SELECT board, @player, @at FROM best RETURNING id, board)"
            : "queued AS (SELECT 0::bigint AS id, ''::text AS board WHERE false)";
        await using var command = database.Source.CreateCommand($"""
            WITH run AS ({InsertRun} RETURNING score),
            best AS (
                INSERT INTO bests (board, player_id, best, achieved_at, version)
                SELECT k.board, @player, run.score, @at, nextval('rank_versions') FROM run, unnest(@keys) AS k (board)
                WHERE EXISTS (SELECT 1 FROM players WHERE id = @player AND banned_at IS NULL FOR KEY SHARE)
                ON CONFLICT (board, player_id) DO UPDATE SET best = excluded.best, achieved_at = excluded.achieved_at, version = nextval('rank_versions')
                WHERE excluded.best > bests.best
                RETURNING board, version),
            {outbox}
            SELECT (SELECT COUNT(*) FROM run), b.board, b.version, COALESCE(q.id, 0)
            FROM (SELECT 1) one LEFT JOIN best b ON true LEFT JOIN queued q ON q.board = b.board
            """);
        Bind(command, run, now).With("keys", run.Boards.ToArray());
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var changes = new List<BestChange>();
        while (await reader.ReadAsync(cancel))
        {
            if (reader.GetInt64(0) == 0)
            {
                return null;
            }
            if (!reader.IsDBNull(1))
            {
                changes.Add(new BestChange(reader.GetString(1), run.PlayerId, run.Score, now, reader.GetInt64(2), reader.GetInt64(3)));
            }
        }
        return changes;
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
