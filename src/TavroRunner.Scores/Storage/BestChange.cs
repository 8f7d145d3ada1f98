namespace TavroRunner.Scores.Storage;

/// <summary>A best that a submission raised: on which board (an all-time or a week's board key), to what, when,
/// under which version, and the outbox row that waits for the rank index (0 when there is no index).</summary>
internal sealed record BestChange(string Board, string PlayerId, long Best, long AchievedAt, long Version, long OutboxId);
