namespace TavroRunner.Scores.Storage;

/// <summary>A row of the rank outbox: a change of one player's best on one board that Redis may not have yet.</summary>
internal sealed record QueuedChange(long Id, string Board, string PlayerId);
