namespace TavroRunner.Scores.Analytics;

/// <summary>A batch of one install's events, oldest first as the outbox holds them.</summary>
internal sealed record EventBatchRequest(string InstallId, IReadOnlyList<EventRequest> Events);
