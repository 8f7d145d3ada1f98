/*
 * Counts what the server does on four counters, all created in the constructor on one meter from
 * the injected factory. Callers report through the methods, which add to a counter and, except for
 * database faults, attach one tag that splits the total.
 */
using System.Diagnostics.Metrics;

namespace TavroRunner.Scores.Hosting;

/// <summary>
/// The server's own instruments, on the meter <see cref="MeterName"/> (exported at /metrics beside the framework's
/// request counts and latencies).
/// </summary>
internal sealed class ScoresMetrics
{
    /// <summary>
    /// VerificationQueueMetrics creates its instruments under this name too, so a listener that
    /// picks meters by name receives both sets.
    /// </summary>
    public const string MeterName = "TavroRunner.Scores";

    private readonly Counter<long> _submitted;
    private readonly Counter<long> _refused;
    private readonly Counter<long> _events;
    private readonly Counter<long> _databaseErrors;

    public ScoresMetrics(IMeterFactory meters)
    {
        var meter = meters.Create(MeterName);
        _submitted = meter.CreateCounter<long>("scores.submitted", description: "Run reports answered, by outcome (accepted, repeated, conflicting).");
        _refused = meter.CreateCounter<long>("scores.refused", description: "Run reports refused, by reason.");
        _events = meter.CreateCounter<long>("events.received", description: "Analytics events received, by outcome (stored, repeated, refused).");
        _databaseErrors = meter.CreateCounter<long>("database.errors", description: "Database faults (down, refusing, out of connections, timed out).");
    }

    /// <summary>
    /// Each distinct tag value becomes a series of its own, so pass one of a few fixed words, never
    /// an id or free text.
    /// </summary>
    public void Submitted(string outcome) => _submitted.Add(1, new KeyValuePair<string, object?>("outcome", outcome));

    public void Refused(string reason) => _refused.Add(1, new KeyValuePair<string, object?>("reason", reason));

    public void Events(string outcome, int count)
    {
        // A batch with 7 events stored and 0 refused adds 7 under one outcome and leaves the other
        // untouched; a counter must not be given a negative amount.
        if (count > 0)
        {
            _events.Add(count, new KeyValuePair<string, object?>("outcome", outcome));
        }
    }

    public void DatabaseError() => _databaseErrors.Add(1);
}
