namespace TavroRunner.Scores.Storage;

/// <summary>A row of the rank outbox: a change of one player's best on one board that Redis may not have yet, with
/// the row as the record holds it now (null when the player is no longer on that board).</summary>
internal sealed record QueuedChange(long Id, string Board, string PlayerId, RankedBest? Current);
