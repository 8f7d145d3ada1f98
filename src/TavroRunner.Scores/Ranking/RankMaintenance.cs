using System.Collections.Concurrent;
using System.Data.Common;
using TavroRunner.Scores.Hosting;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Ranking;

/// <summary>
/// Keeps the rank index equal to the record, in every server process: writes each change queued in the outbox (a
/// verifier's raised best, an operator's ban) to Redis as soon as it is there, and again whatever a process that
/// failed or died left, and checks each board's set: one that is missing or half built is rebuilt from the
/// database, one that is behind catches up by version. It checks at start, every few seconds, and as soon as Redis
/// answers again after an outage.
/// </summary>
internal sealed class RankMaintenance(RankIndex index, RankRecords records, RedisConnection redis, ILogger<RankMaintenance> log) : BackgroundService
{
    private static readonly TimeSpan s_tick = TimeSpan.FromMilliseconds(200);
    private static readonly TimeSpan s_checkEvery = TimeSpan.FromSeconds(5);

    // While Redis does not answer, the outbox is looked at this seldom: its changes wait there, and every try
    // would read them for nothing.
    private static readonly TimeSpan s_outboxWhileUnreachable = TimeSpan.FromSeconds(1);

    private readonly ConcurrentDictionary<string, Task> _rebuilding = new(StringComparer.Ordinal);
    private volatile bool _checkNow = true;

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
        var nextCheck = DateTimeOffset.MinValue;
        var nextOutbox = DateTimeOffset.MinValue;
        using var timer = new PeriodicTimer(s_tick);
        do
        {
            try
            {
                var now = DateTimeOffset.UtcNow;
                if (index.Reachable || now >= nextOutbox)
                {
                    nextOutbox = now + s_outboxWhileUnreachable;
                    await SettleOutboxAsync(stopping);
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

    /// <summary>Writes every change waiting in the outbox to its board's set, as the record has it now.</summary>
    public async Task<int> SettleOutboxAsync(CancellationToken cancel)
    {
        var settled = 0;
        int taken;
        while ((taken = await records.SettleChangesAsync(RankIndex.BatchSize, ApplyAsync, cancel)) > 0)
        {
            settled += taken;
        }
        if (settled > 0)
        {
            ScoresLog.OutboxSettled(log, settled);
        }
        return settled;
    }

    private async Task ApplyAsync(List<QueuedChange> changes)
    {
        foreach (var group in changes.GroupBy(c => c.Board, StringComparer.Ordinal))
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
                // A new board, or one Redis lost: it needs building.
                _checkNow = true;
            }
        }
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
                    await SettleOutboxAsync(cancel);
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
