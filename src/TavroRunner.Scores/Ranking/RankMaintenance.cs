using System.Collections.Concurrent;
using System.Data.Common;
using TavroRunner.Scores.Hosting;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Ranking;

/// <summary>
/// Keeps the rank index equal to the record, in every server process: forgets outbox rows whose change Redis took,
/// writes again the changes that waited too long (their process failed to write them, or died first), and checks
/// each board's set: one that is missing or half built is rebuilt from the database, one that is behind catches
/// up by version. It checks at start, every few seconds, and as soon as Redis answers again after an outage. Told
/// that another process changed bests (a verifier's word over Redis, an operator's change in the changes table), it
/// writes the whole outbox at its next tick, so a verified run or a ban reaches the boards within a moment.
/// </summary>
internal sealed class RankMaintenance(RankIndex index, RankRecords records, RedisConnection redis, RankNudge nudge, ScoresOptions options,
    ILogger<RankMaintenance> log) : BackgroundService
{
    private static readonly TimeSpan s_tick = TimeSpan.FromMilliseconds(200);
    private static readonly TimeSpan s_checkEvery = TimeSpan.FromSeconds(5);

    private readonly ConcurrentDictionary<string, Task> _rebuilding = new(StringComparer.Ordinal);
    private volatile bool _checkNow = true;
    private volatile bool _repairNow;

    /// <summary>Boards whose set cannot answer yet (being rebuilt, or not checked since Redis came back).</summary>
    public IReadOnlyCollection<string> Unready => _unready.Keys.ToList();

    private readonly ConcurrentDictionary<string, bool> _unready = new(StringComparer.Ordinal);

    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        if (!index.Enabled)
        {
            return;
        }
        redis.Restored += () => _checkNow = true;
        index.BoardUnready += () => _checkNow = true;
        var repairAfter = TimeSpan.FromSeconds(options.RankRepairSeconds);
        var nextCheck = DateTimeOffset.MinValue;
        var nextRepair = DateTimeOffset.MinValue;
        var listening = false;
        using var timer = new PeriodicTimer(s_tick);
        do
        {
            try
            {
                if (!listening)
                {
                    await nudge.ListenAsync(RepairNow);
                    listening = true;
                }
                await records.DeleteChangesAsync(index.TakeWritten(), stopping);
                var now = DateTimeOffset.UtcNow;
                if (_repairNow)
                {
                    // Whatever waits: the rows of another process, whose clock may be a little ahead of this one's.
                    _repairNow = false;
                    await RepairAsync(DateTimeOffset.MaxValue, stopping);
                }
                if (now >= nextRepair)
                {
                    await RepairAsync(records.Now - repairAfter, stopping);
                    nextRepair = now + TimeSpan.FromTicks(Math.Min(repairAfter.Ticks / 2, TimeSpan.TicksPerSecond));
                }
                if (_checkNow || now >= nextCheck)
                {
                    _checkNow = false;
                    await CheckBoardsAsync(stopping);
                    nextCheck = now + s_checkEvery;
                }
            }
            catch (Exception e) when (RedisConnection.IsOutage(e))
            {
                // Logged once by the index; the outbox keeps every change until Redis is back.
                _checkNow = true;
            }
            catch (Exception e) when (e is DbException or TimeoutException or InvalidOperationException && !stopping.IsCancellationRequested)
            {
                ScoresLog.MaintenanceFailed(log, e.Message);
            }
        }
        while (await WaitAsync(timer, stopping));
    }

    /// <summary>Has the whole outbox written at the next tick: another process changed bests and wrote no Redis.</summary>
    public void RepairNow() => _repairNow = true;

    /// <summary>Writes the current record of every change that waited longer than its own process should need.</summary>
    public async Task<int> RepairAsync(DateTimeOffset queuedBefore, CancellationToken cancel)
    {
        var repaired = 0;
        while (true)
        {
            var stale = await records.StaleChangesAsync(queuedBefore, RankIndex.BatchSize, cancel);
            if (stale.Count == 0)
            {
                break;
            }
            foreach (var group in stale.GroupBy(c => c.Board, StringComparer.Ordinal))
            {
                if (!index.IsIndexed(group.Key))
                {
                    continue;
                }
                foreach (var gone in group.Where(c => c.Current is null).Select(c => c.PlayerId).Distinct(StringComparer.Ordinal))
                {
                    await index.RemoveAsync(group.Key, gone);
                }
                List<RankedBest> rows = [.. group.Select(c => c.Current).OfType<RankedBest>().DistinctBy(r => r.PlayerId, StringComparer.Ordinal)];
                if (rows.Count > 0 && !(await index.ApplyAsync(group.Key, rows, force: false)).Ready)
                {
                    // A board new to the index (its first best, a new week's): build it at the next tick, not the next look.
                    _checkNow = true;
                }
            }
            await records.DeleteChangesAsync([.. stale.Select(c => c.Id)], cancel);
            repaired += stale.Count;
        }
        if (repaired > 0)
        {
            ScoresLog.Repaired(log, repaired);
        }
        return repaired;
    }

    /// <summary>Brings every board's set in line with the record, starting a rebuild where one is needed.</summary>
    public async Task CheckBoardsAsync(CancellationToken cancel)
    {
        foreach (var board in await records.BoardsAsync(cancel))
        {
            var status = await index.StatusAsync(board);
            if (!index.IsIndexed(board))
            {
                if (status.Ready || status.Building)
                {
                    await index.DropAsync(board);
                }
                _unready.TryRemove(board, out _);
                continue;
            }
            if (status.Ready)
            {
                _unready.TryRemove(board, out _);
                var latest = await records.LatestVersionAsync(board, cancel);
                if (status.Version < latest)
                {
                    // Changes still on their way are in the outbox; settle those first, then see what is missing.
                    await RepairAsync(records.Now, cancel);
                    if ((await index.StatusAsync(board)).Version < latest)
                    {
                        await index.CatchUpAsync(board, status.Version, cancel);
                    }
                }
                continue;
            }
            _unready[board] = true;
            if (!status.Locked && !_rebuilding.ContainsKey(board))
            {
                _rebuilding[board] = Task.Run(async () =>
                {
                    try
                    {
                        if (await index.RebuildAsync(board, cancel))
                        {
                            _unready.TryRemove(board, out _);
                        }
                    }
                    catch (Exception e) when (RedisConnection.IsOutage(e) || e is DbException or OperationCanceledException)
                    {
                        _checkNow = true;
                    }
                    finally
                    {
                        _rebuilding.TryRemove(board, out _);
                    }
                }, CancellationToken.None);
            }
        }
    }

    /// <summary>Waits for rebuilds under way, so a stopping server leaves none half done in this process.</summary>
    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken);
        await Task.WhenAll(_rebuilding.Values).WaitAsync(cancellationToken).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
    }

    private static async Task<bool> WaitAsync(PeriodicTimer timer, CancellationToken stopping)
    {
        try
        {
            return await timer.WaitForNextTickAsync(stopping);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
