namespace TavroRunner.Scores.Analytics;

/// <summary>What became of a batch. Every event in it is settled: stored now, stored before (a resend), or refused
/// for a reason resending cannot mend, so the outbox can let the whole batch go.</summary>
internal sealed record EventBatchResponse(int Stored, int Repeated, IReadOnlyList<RefusedEvent> Refused);
