/*
 * Settles a batch of one install's events posted to /events. A bad install id or batch size turns
 * the whole request away before anything is stored; past that, a bad event is refused alone. The
 * rest go to the store in one call, and the count it returns separates new events from resends.
 */
using TavroRunner.Scores.Api;
using TavroRunner.Scores.Hosting;
using TavroRunner.Scores.RemoteConfig;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Analytics;

internal static class EventEndpoints
{
    /// <summary>An event may be this far ahead of the server's clock (a phone's clock is rarely exact).</summary>
    public static readonly TimeSpan FutureSlack = TimeSpan.FromHours(1);

    public static void MapEvents(this RouteGroupBuilder v1) => v1.MapPost("/events", PostAsync);

    private static async Task<IResult> PostAsync(EventBatchRequest batch, EventStore store, ConfigCache config, ScoresOptions options,
        ScoresMetrics metrics, TimeProvider clock, CancellationToken cancel)
    {
        if (!InstallId.IsValid(batch.InstallId))
        {
            return Problems.BadRequest("Bad install id", $"installId must be {InstallId.Rule}.");
        }
        if (batch.Events.Count is 0 || batch.Events.Count > options.MaxEventsPerBatch)
        {
            return Problems.BadRequest("Bad batch", $"A batch holds 1 to {options.MaxEventsPerBatch} events.");
        }
        var now = clock.GetUtcNow();
        var oldest = now - TimeSpan.FromDays(options.EventRetentionDays);
        var rollouts = await config.RolloutsAsync(cancel);
        var keep = new List<StoredEvent>(batch.Events.Count);
        var refused = new List<RefusedEvent>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var repeatedInBatch = 0;
        foreach (var e in batch.Events)
        {
            // An event exactly on either bound passes.
            var reason = e.At < oldest ? $"at is older than the {options.EventRetentionDays} days events are kept."
                : e.At > now + FutureSlack ? "at is in the future."
                : null;
            // Arms are worked out for the event's own time, not its arrival. Check must give a
            // reason whenever it returns null, since the refusal below relies on one.
            var stored = reason is null ? EventKinds.Check(e, RolloutArms.At(rollouts, batch.InstallId, e.At), out reason) : null;
            if (stored is null)
            {
                refused.Add(new RefusedEvent(e.Id, reason!));
            }
            else if (!ids.Add(stored.EventId))
            {
                // The first copy wins; refused events never claim their id.
                repeatedInBatch++;
            }
            else
            {
                keep.Add(stored);
            }
        }
        var added = await store.StoreAsync(batch.InstallId, keep, UnixMicroseconds.From(now), cancel);
        // Of 10 events with 1 refused and 2 repeated here, 7 are kept; if 5 are added, repeated is
        // 7 - 5 + 2 = 4.
        var repeated = keep.Count - added + repeatedInBatch;
        metrics.Events("stored", added);
        metrics.Events("repeated", repeated);
        metrics.Events("refused", refused.Count);
        return TypedResults.Ok(new EventBatchResponse(added, repeated, refused));
    }
}
