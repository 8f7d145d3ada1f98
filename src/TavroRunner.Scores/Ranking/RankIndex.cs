using System.Globalization;
using StackExchange.Redis;
using TavroRunner.Scores.Hosting;
using TavroRunner.Scores.Rules;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Ranking;

/// <summary>
/// The boards' rank order in Redis sorted sets, beside the database that stays the record: top N and a player's
/// place in logarithmic time. Every write here follows a database write and carries that row's version, so a
/// write that arrives late, twice or out of order cannot undo a newer one. Any call may throw an outage
/// (<see cref="RedisConnection.IsOutage"/>); callers then answer from the database.
/// </summary>
internal sealed class RankIndex(RedisConnection redis, RankRecords records, WeekSchedule weeks, TimeProvider clock, ILogger<RankIndex> log)
{
    /// <summary>How long after its end a week's board stays in Redis; older weeks are read from the database.</summary>
    public static readonly TimeSpan WeeksKept = TimeSpan.FromDays(14);

    /// <summary>Entries per script call when a board is rebuilt or caught up.</summary>
    public const int BatchSize = 1000;

    private const string Raise = "raise";
    private const string Force = "force";

    private readonly RankKeys _keys = new(redis.KeyPrefix);
    private int _reachable = 1;

    public bool Enabled => redis.IsConfigured;

    /// <summary>False while the connection is down, and from a failed call until one succeeds again.</summary>
    public bool Reachable => redis.IsConnected && Volatile.Read(ref _reachable) == 1;

    /// <summary>Whether a board has a set: every all-time board, and the weeks that ended less than
    /// <see cref="WeeksKept"/> ago.</summary>
    public bool IsIndexed(string board) =>
        Enabled && (weeks.StartFromKey(board) is not { } start || WeekSchedule.EndOf(start) + WeeksKept > clock.GetUtcNow());

    /// <summary>Drops the set of a board that is no longer indexed.</summary>
    public Task DropAsync(string board) => redis.Database.KeyDeleteAsync([_keys.Set(board), _keys.Players(board), _keys.Meta(board)]);

    /// <summary>Applies rows to a board's set (see <see cref="RankScripts.Apply"/>): how many changed it, and whether
    /// the board is ready.</summary>
    public async Task<(long Applied, bool Ready)> ApplyAsync(string board, IReadOnlyList<RankedBest> rows, bool force)
    {
        var values = new RedisValue[1 + rows.Count * 4];
        values[0] = force ? Force : Raise;
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            values[1 + i * 4] = row.PlayerId;
            values[2 + i * 4] = (-row.Best).ToString(CultureInfo.InvariantCulture);
            values[3 + i * 4] = RankKeys.Time(row.AchievedAt);
            values[4 + i * 4] = row.Version.ToString(CultureInfo.InvariantCulture);
        }
        var result = (RedisResult[])(await EvaluateAsync(RankScripts.Apply, board, values))!;
        return ((long)result[0], (long)result[1] == 1);
    }

    /// <summary>A player's 0-based place, or null when the set cannot say it exactly (the board is not ready, or it
    /// does not hold the version of the player's row that the database has).</summary>
    public async Task<long?> PlaceAsync(string board, string playerId, long version)
    {
        var place = (long)await EvaluateAsync(RankScripts.Rank, board, [playerId, version.ToString(CultureInfo.InvariantCulture)]);
        return place >= 0 ? place : null;
    }

    /// <summary>The first <paramref name="count"/> places of a board, or null while it is not ready.</summary>
    public async Task<List<RankedPlace>?> TopAsync(string board, int count)
    {
        var result = await EvaluateAsync(RankScripts.Top, board, [count]);
        if (result.Resp2Type != ResultType.Array)
        {
            return null;
        }
        var items = (RedisResult[])result!;
        var top = new List<RankedPlace>(items.Length / 2);
        for (var i = 0; i + 1 < items.Length; i += 2)
        {
            var (at, player) = RankKeys.Decode((byte[])items[i]!);
            top.Add(new RankedPlace(player, -(long)(double)items[i + 1], at));
        }
        return top;
    }

    /// <summary>
    /// Brings a player's entries on the given boards in line with the record at once, after an operator's change
    /// (a ban takes them off, an unban or a removed run writes them back): each board gets the player's row as the
    /// database now holds it, or loses the player. Should Redis miss it, the change waits in the outbox, which the
    /// operator's transaction filled.
    /// </summary>
    public async Task FollowPlayerAsync(string playerId, IEnumerable<string> boards, CancellationToken cancel)
    {
        if (!Enabled)
        {
            return;
        }
        try
        {
            foreach (var board in boards.Distinct(StringComparer.Ordinal).Where(IsIndexed))
            {
                if (await records.RowAsync(board, playerId, cancel) is { } row)
                {
                    await ApplyAsync(board, [row], force: false);
                }
                else
                {
                    await RemoveAsync(board, playerId);
                }
            }
        }
        catch (Exception e) when (RedisConnection.IsOutage(e))
        {
            Lost(e);
        }
    }

    /// <summary>Places <paramref name="start"/> to <paramref name="stop"/> (0-based, inclusive) of a board's set,
    /// whatever its state, for comparing with the record.</summary>
    public async Task<List<RankedPlace>> RangeAsync(string board, long start, long stop)
    {
        var entries = await redis.Database.SortedSetRangeByRankWithScoresAsync(_keys.Set(board), start, stop);
        return [.. entries.Select(e =>
        {
            var (at, player) = RankKeys.Decode((byte[])e.Element!);
            return new RankedPlace(player, -(long)e.Score, at);
        })];
    }

    /// <summary>The version the set holds for each player (0 for none).</summary>
    public async Task<long[]> VersionsAsync(string board, IReadOnlyList<string> playerIds)
    {
        var held = await redis.Database.HashGetAsync(_keys.Players(board), [.. playerIds.Select(p => (RedisValue)p)]);
        return [.. held.Select(h => h.IsNull ? 0 : long.Parse(((byte[])h!).AsSpan(sizeof(long)), CultureInfo.InvariantCulture))];
    }

    public async Task<long> SizeAsync(string board) => await redis.Database.SortedSetLengthAsync(_keys.Set(board));

    public async Task RemoveAsync(string board, string playerId) => await EvaluateAsync(RankScripts.Remove, board, [playerId]);

    public async Task<BoardStatus> StatusAsync(string board)
    {
        var items = (RedisResult[])(await EvaluateAsync(RankScripts.Status, board, []))!;
        var state = (string?)items[0];
        return new BoardStatus(state == "ready", state == "building", long.Parse((string)items[1]!, CultureInfo.InvariantCulture), (long)items[2] == 1);
    }

    /// <summary>Rebuilds a board from the record unless another process is at it. Readers use the database until
    /// it is done; writes that land meanwhile are applied as usual and kept, being newer than the rows read.</summary>
    public async Task<bool> RebuildAsync(string board, CancellationToken cancel)
    {
        var owner = Guid.NewGuid().ToString("N");
        var hold = TimeSpan.FromSeconds(30);
        var holdMs = ((long)hold.TotalMilliseconds).ToString(CultureInfo.InvariantCulture);
        if ((long)await EvaluateAsync(RankScripts.BeginBuild, board, [owner, holdMs]) != 1)
        {
            return false;
        }
        var started = System.Diagnostics.Stopwatch.StartNew();
        var held = started.Elapsed;
        async Task<bool> KeepLockAsync()
        {
            if (started.Elapsed - held < hold / 3)
            {
                return true;
            }
            held = started.Elapsed;
            return (long)await EvaluateAsync(RankScripts.HoldBuild, board, [owner, holdMs]) == 1;
        }
        var (read, _) = await ApplyAllAsync(board, records.RowsAsync(board, -1, cancel), KeepLockAsync, cancel);
        if (read < 0 || (long)await EvaluateAsync(RankScripts.FinishBuild, board, [owner]) != 1)
        {
            return false;
        }
        ScoresLog.Rebuilt(log, board, read, Math.Round(started.Elapsed.TotalSeconds, 2));
        return true;
    }

    /// <summary>How far before the set's highest version a catch-up starts.</summary>
    public const long CatchUpMargin = 10_000;

    /// <summary>Applies the rows changed since a version the set already holds, and a margin before it, since
    /// writes that commit together reach Redis in any order.</summary>
    public async Task CatchUpAsync(string board, long fromVersion, CancellationToken cancel)
    {
        var from = Math.Max(0, fromVersion - CatchUpMargin);
        var (_, applied) = await ApplyAllAsync(board, records.RowsAsync(board, from, cancel), null, cancel);
        ScoresLog.CaughtUp(log, board, from, applied);
    }

    /// <summary>Applies streamed rows in batches, a few calls in flight at once so Redis never waits on a round
    /// trip. Returns the rows read (-1 when <paramref name="keepGoing"/> said stop) and how many changed the set.</summary>
    private async Task<(long Read, long Applied)> ApplyAllAsync(string board, IAsyncEnumerable<RankedBest> rows, Func<Task<bool>>? keepGoing,
        CancellationToken cancel)
    {
        const int MostInFlight = 4;
        var inFlight = new Queue<Task<(long Applied, bool Ready)>>();
        var batch = new List<RankedBest>(BatchSize);
        long read = 0, applied = 0;
        await foreach (var row in rows.WithCancellation(cancel))
        {
            batch.Add(row);
            read++;
            if (batch.Count < BatchSize)
            {
                continue;
            }
            inFlight.Enqueue(ApplyAsync(board, batch, force: false));
            batch = new List<RankedBest>(BatchSize);
            if (inFlight.Count >= MostInFlight)
            {
                applied += (await inFlight.Dequeue()).Applied;
            }
            if (keepGoing is not null && !await keepGoing())
            {
                return (-1, applied);
            }
        }
        if (batch.Count > 0)
        {
            inFlight.Enqueue(ApplyAsync(board, batch, force: false));
        }
        while (inFlight.Count > 0)
        {
            applied += (await inFlight.Dequeue()).Applied;
        }
        return (read, applied);
    }

    private async Task<RedisResult> EvaluateAsync(string script, string board, RedisValue[] values)
    {
        try
        {
            var result = await redis.Database.ScriptEvaluateAsync(script, [_keys.Set(board), _keys.Players(board), _keys.Meta(board), _keys.Lock(board)], values);
            if (Interlocked.Exchange(ref _reachable, 1) == 0)
            {
                ScoresLog.RedisBack(log, redis.Where);
            }
            return result;
        }
        catch (Exception e) when (RedisConnection.IsOutage(e))
        {
            Lost(e);
            throw;
        }
    }

    private void Lost(Exception e)
    {
        if (Interlocked.Exchange(ref _reachable, 0) == 1)
        {
            ScoresLog.RedisLost(log, e.Message);
        }
    }
}
