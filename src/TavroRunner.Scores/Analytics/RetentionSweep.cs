using TavroRunner.Scores.Hosting;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Analytics;

/// <summary>
/// Deletes what is kept only for a while: analytics events and refused runs older than EventRetentionDays, and
/// change announcements older than a day; and, in a server without a rank index, the index's outbox rows older
/// than a day, which no server of such a setup ever takes (a server with Redis takes them within seconds). Runs
/// every hour, the first time a minute after start; several processes sweeping at once only delete the same rows.
/// </summary>
internal sealed class RetentionSweep(ScoreDatabase database, ScoresOptions options, Ranking.RedisConnection redis, TimeProvider clock, DatabaseErrors errors,
    ILogger<RetentionSweep> log) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromHours(1);
    private static readonly TimeSpan s_firstDelay = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan s_changesKept = TimeSpan.FromDays(1);

    public async Task<(long Events, long Refused)> SweepAsync(CancellationToken cancel)
    {
        var now = clock.GetUtcNow();
        var cutoff = UnixMicroseconds.From(now - TimeSpan.FromDays(options.EventRetentionDays));
        await using var write = await database.BeginWriteAsync(cancel);
        var events = await write.Command("DELETE FROM events WHERE occurred_at < @cutoff").With("cutoff", cutoff).ExecuteNonQueryAsync(cancel);
        var refused = await write.Command("DELETE FROM refused_runs WHERE refused_at < @cutoff").With("cutoff", cutoff).ExecuteNonQueryAsync(cancel);
        await write.Command("DELETE FROM changes WHERE at < @cutoff").With("cutoff", UnixMicroseconds.From(now - s_changesKept)).ExecuteNonQueryAsync(cancel);
        if (!redis.IsConfigured)
        {
            await write.Command("DELETE FROM rank_outbox WHERE queued_at < @cutoff").With("cutoff", UnixMicroseconds.From(now - s_changesKept))
                .ExecuteNonQueryAsync(cancel);
        }
        await write.CommitAsync(cancel);
        ScoresLog.Swept(log, events, refused, options.EventRetentionDays);
        return (events, refused);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            await Task.Delay(s_firstDelay, stoppingToken);
            using var timer = new PeriodicTimer(Interval);
            do
            {
                try
                {
                    await SweepAsync(stoppingToken);
                }
                catch (Exception e) when (DatabaseErrors.IsDatabaseFault(e))
                {
                    errors.Record(e, "sweeping old events");
                }
            }
            while (await timer.WaitForNextTickAsync(stoppingToken));
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}
