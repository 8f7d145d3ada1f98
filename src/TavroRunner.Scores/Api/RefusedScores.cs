using System.Diagnostics.Metrics;
using TavroRunner.Scores.Hosting;

namespace TavroRunner.Scores.Api;

/// <summary>Counts refused scores, in the log (with a running total) and as a metric an operator can watch.</summary>
internal sealed class RefusedScores(ILogger<RefusedScores> log, IMeterFactory meters)
{
    private readonly Counter<long> _counter = meters.Create("TavroRunner.Scores").CreateCounter<long>("scores.refused");
    private long _total;

    public long Total => Interlocked.Read(ref _total);

    public void Record(string playerId, SubmitRequest run, string reason)
    {
        var total = Interlocked.Increment(ref _total);
        _counter.Add(1);
        ScoresLog.Refused(log, run.Score, run.RunSeconds, playerId, reason, total);
    }
}
