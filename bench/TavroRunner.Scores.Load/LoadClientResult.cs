namespace TavroRunner.Scores.Load;

/// <summary>What a load client saw: the runs taken, the measured latencies in milliseconds and what went wrong.</summary>
internal sealed record LoadClientResult(List<AcceptedRun> Accepted, List<double> Submits, List<double> Reads, List<string> Failures);
