namespace TavroRunner.Scores.Storage;

/// <summary>A player's place on a board: 1-based rank, best score and when it was first reached.</summary>
internal sealed record Standing(long Rank, string PlayerId, string Name, long Best, DateTimeOffset AchievedAt);
