using System.Globalization;
using System.Runtime.CompilerServices;

namespace TavroRunner.Scores.Storage;

/// <summary>
/// What the rank index reads from the record: the boards there are, their rows by version, single rows, names
/// and the outbox of changes waiting for Redis. <see cref="OnBoard"/> is the one place that says which rows belong
/// on a board (a banned player has none), so every reader (rebuild, catch-up, repair, the check) sees the same ones.
/// </summary>
internal sealed class RankRecords(ScoreDatabase database)
{
    /// <summary>The rows of board @board that are on it, with their players (p) for whatever hides a player.</summary>
    private const string OnBoard = "FROM bests b JOIN players p ON p.id = b.player_id WHERE b.board = @board";

    /// <summary>Every board key with at least one best, found by jumping along the primary key (one short index
    /// look-up per board, however many rows each holds).</summary>
    public async Task<List<string>> BoardsAsync(CancellationToken cancel)
    {
        await using var command = database.Source.CreateCommand("""
            WITH RECURSIVE keys (board) AS (
                SELECT MIN(board) FROM bests
                UNION ALL
                SELECT (SELECT MIN(board) FROM bests WHERE board > keys.board) FROM keys WHERE keys.board IS NOT NULL)
            SELECT board FROM keys WHERE board IS NOT NULL
            """);
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var boards = new List<string>();
        while (await reader.ReadAsync(cancel))
        {
            boards.Add(reader.GetString(0));
        }
        return boards;
    }

    /// <summary>The highest version on a board, read from the end of its version index.</summary>
    public async Task<long> LatestVersionAsync(string board, CancellationToken cancel)
    {
        await using var command = database.Source.CreateCommand("SELECT COALESCE(MAX(version), 0) FROM bests WHERE board = @board");
        return Convert.ToInt64(await command.With("board", board).ExecuteScalarAsync(cancel), CultureInfo.InvariantCulture);
    }

    /// <summary>A board's rows changed after <paramref name="afterVersion"/> (all of them from a negative one), streamed.</summary>
    public async IAsyncEnumerable<RankedBest> RowsAsync(string board, long afterVersion, [EnumeratorCancellation] CancellationToken cancel)
    {
        var sql = afterVersion < 0
            ? $"SELECT b.player_id, b.best, b.achieved_at, b.version {OnBoard}"
            : $"SELECT b.player_id, b.best, b.achieved_at, b.version {OnBoard} AND b.version > @after ORDER BY b.version";
        await using var command = database.Source.CreateCommand(sql);
        command.With("board", board);
        if (afterVersion >= 0)
        {
            command.With("after", afterVersion);
        }
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
        {
            yield return new RankedBest(reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3));
        }
    }

    /// <summary>A board's rows in rank order, streamed, for comparing with the set.</summary>
    public async IAsyncEnumerable<RankedBest> InRankOrderAsync(string board, [EnumeratorCancellation] CancellationToken cancel)
    {
        await using var command = database.Source.CreateCommand(
            $"SELECT b.player_id, b.best, b.achieved_at, b.version {OnBoard} ORDER BY b.best DESC, b.achieved_at, b.player_id");
        await using var reader = await command.With("board", board).ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
        {
            yield return new RankedBest(reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3));
        }
    }

    /// <summary>One player's row on a board, or null when they are not on it.</summary>
    public async Task<RankedBest?> RowAsync(string board, string playerId, CancellationToken cancel)
    {
        await using var command = database.Source.CreateCommand(
            $"SELECT b.player_id, b.best, b.achieved_at, b.version {OnBoard} AND b.player_id = @player");
        await using var reader = await command.With("board", board).With("player", playerId).ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? new RankedBest(reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3)) : null;
    }

    /// <summary>One player's row on a board with their name, or null when they are not on it.</summary>
    public async Task<(RankedBest Row, string Name)?> NamedRowAsync(string board, string playerId, CancellationToken cancel)
    {
        await using var command = database.Source.CreateCommand(
            $"SELECT b.player_id, b.best, b.achieved_at, b.version, p.name {OnBoard} AND b.player_id = @player");
        await using var reader = await command.With("board", board).With("player", playerId).ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel)
            ? (new RankedBest(reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3)), reader.GetString(4))
            : null;
    }

    /// <summary>The names of the given players (those that exist) and the run behind each one's best on the board,
    /// in one round trip: the top of a board read from Redis needs both for every place.</summary>
    public async Task<Dictionary<string, (string Name, string? RunId)>> NamesAndRunsAsync(string board, IReadOnlyList<string> playerIds, CancellationToken cancel)
    {
        var named = new Dictionary<string, (string Name, string? RunId)>(StringComparer.Ordinal);
        if (playerIds.Count == 0)
        {
            return named;
        }
        await using var command = database.Source.CreateCommand();
        command.CommandText = $"""
            SELECT p.id, p.name, b.run_id FROM players p LEFT JOIN bests b ON b.board = @board AND b.player_id = p.id
            WHERE p.id {OneOf(command, "id", playerIds)}
            """;
        await using var reader = await command.With("board", board).ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
        {
            named[reader.GetString(0)] = (reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2));
        }
        return named;
    }

    /// <summary>
    /// Takes up to <paramref name="limit"/> outbox rows, oldest first, each with its board row as it is now (read in
    /// the same query), hands them to <paramref name="apply"/> and then forgets them; returns how many were taken.
    /// On PostgreSQL they are claimed in a transaction that the other server processes skip, so each change is
    /// written to Redis by one of them, and one that dies or fails half way leaves its rows for the next. SQLite has
    /// one server process, and holding its only writer while Redis answers would hold up every submission.
    /// </summary>
    public async Task<int> SettleChangesAsync(int limit, Func<List<QueuedChange>, Task> apply, CancellationToken cancel)
    {
        var postgres = database.Kind == DatabaseKind.Postgres;
        await using var claim = postgres ? await database.BeginWriteAsync(cancel) : null;
        var sql = $"""
            SELECT o.id, o.board, o.player_id, b.best, b.achieved_at, b.version FROM rank_outbox o
            LEFT JOIN (SELECT b.board, b.player_id, b.best, b.achieved_at, b.version FROM bests b JOIN players p ON p.id = b.player_id) b
                ON b.board = o.board AND b.player_id = o.player_id
            ORDER BY o.id LIMIT @limit{(postgres ? " FOR UPDATE OF o SKIP LOCKED" : "")}
            """;
        var changes = new List<QueuedChange>();
        await using (var command = claim?.Command(sql) ?? database.Source.CreateCommand(sql))
        {
            await using var reader = await command.With("limit", limit).ExecuteReaderAsync(cancel);
            while (await reader.ReadAsync(cancel))
            {
                var player = reader.GetString(2);
                var current = reader.IsDBNull(3) ? null : new RankedBest(player, reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5));
                changes.Add(new QueuedChange(reader.GetInt64(0), reader.GetString(1), player, current));
            }
        }
        if (changes.Count == 0)
        {
            return 0;
        }
        await apply(changes);
        if (claim is not null)
        {
            await ForgetAsync(claim, changes, cancel);
        }
        else
        {
            await using var write = await database.BeginWriteAsync(cancel);
            await ForgetAsync(write, changes, cancel);
        }
        return changes.Count;
    }

    private async Task ForgetAsync(WriteScope write, List<QueuedChange> changes, CancellationToken cancel)
    {
        var delete = write.Command("");
        delete.CommandText = $"DELETE FROM rank_outbox WHERE id {OneOf(delete, "id", [.. changes.Select(c => c.Id)])}";
        await delete.ExecuteNonQueryAsync(cancel);
        await write.CommitAsync(cancel);
    }

    /// <summary>How many changes wait in the outbox, for the health check and the consistency check.</summary>
    public async Task<long> QueuedCountAsync(CancellationToken cancel)
    {
        await using var command = database.Source.CreateCommand("SELECT COUNT(*) FROM rank_outbox");
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancel), CultureInfo.InvariantCulture);
    }

    /// <summary>"= ANY(array)" on PostgreSQL, one statement whatever the count (so the prepared statements stay put);
    /// "IN (...)" with a parameter each on SQLite, which has no arrays.</summary>
    private string OneOf<T>(System.Data.Common.DbCommand command, string name, IReadOnlyList<T> values) where T : notnull
    {
        if (database.Kind == DatabaseKind.Postgres)
        {
            command.With(name, values.ToArray());
            return $"= ANY(@{name})";
        }
        var names = new string[values.Count];
        for (var i = 0; i < values.Count; i++)
        {
            names[i] = $"@{name}{i}";
            command.With($"{name}{i}", values[i]);
        }
        return $"IN ({string.Join(", ", names)})";
    }
}
