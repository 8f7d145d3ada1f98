using System.Diagnostics.Metrics;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Hosting;

/// <summary>
/// The verification queue as /metrics shows it: runs waiting, how long the oldest has waited, and the verdicts
/// every verifier has given, by outcome. The verifiers are processes of their own with no address to scrape, so
/// each server process reads these from the database every few seconds; they are the database's figures, the same
/// from every process (aggregate them across processes with max, not sum).
/// </summary>
internal sealed class VerificationQueueMetrics : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(5);

    private readonly VerificationQueue _queue;
    private readonly TimeProvider _clock;
    private readonly DatabaseErrors _errors;
    private volatile Sample? _last;

    public VerificationQueueMetrics(IMeterFactory meters, VerificationQueue queue, TimeProvider clock, DatabaseErrors errors)
    {
        (_queue, _clock, _errors) = (queue, clock, errors);
        var meter = meters.Create(ScoresMetrics.MeterName);
        meter.CreateObservableGauge("verification.queue.pending", Pending, unit: "{run}", description: "Runs waiting for a verifier.");
        meter.CreateObservableGauge("verification.queue.oldest_age", OldestAge, unit: "s", description: "How long the oldest waiting run has waited (0 when none waits).");
        meter.CreateObservableCounter("verification.verdicts", Verdicts, description: "Verdicts given by every verifier, by outcome (verified or refused) and refusal.");
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            using var timer = new PeriodicTimer(Interval);
            do
            {
                try
                {
                    var (pending, oldest) = await _queue.DepthAsync(stoppingToken);
                    var verdicts = await _queue.VerdictsAsync(stoppingToken);
                    var age = oldest is { } at ? Math.Max(0, (_clock.GetUtcNow() - at).TotalSeconds) : 0;
                    _last = new Sample(pending, age, verdicts);
                }
                catch (Exception e) when (DatabaseErrors.IsDatabaseFault(e))
                {
                    _errors.Record(e, "reading the verification queue for the metrics");
                }
            }
            while (await timer.WaitForNextTickAsync(stoppingToken));
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    // Nothing is reported until the first reading, rather than a queue that looks empty.
    private IEnumerable<Measurement<long>> Pending() => _last is { } sample ? [new Measurement<long>(sample.Pending)] : [];

    private IEnumerable<Measurement<double>> OldestAge() => _last is { } sample ? [new Measurement<double>(sample.OldestAgeSeconds)] : [];

    private IEnumerable<Measurement<long>> Verdicts()
    {
        if (_last is not { } sample)
        {
            yield break;
        }
        foreach (var (outcome, count) in sample.Verdicts)
        {
            yield return outcome == RunState.Verified
                ? new Measurement<long>(count, new KeyValuePair<string, object?>("outcome", RunState.Verified))
                : new Measurement<long>(count, new KeyValuePair<string, object?>("outcome", RunState.Refused), new KeyValuePair<string, object?>("reason", outcome));
        }
    }

    private sealed record Sample(long Pending, double OldestAgeSeconds, IReadOnlyDictionary<string, long> Verdicts);
}
