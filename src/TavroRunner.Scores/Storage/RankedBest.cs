namespace TavroRunner.Scores.Storage;

/// <summary>One player's row on a board as the record holds it, with the version of its last change.</summary>
internal sealed record RankedBest(string PlayerId, long Best, long AchievedAt, long Version);
