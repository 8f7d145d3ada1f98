namespace TavroRunner.Scores.Storage;

/// <summary>A place on a board: 1-based rank, the player's name, best score and when it was first reached.</summary>
internal sealed record Standing(long Rank, string Name, long Best, DateTimeOffset AchievedAt);
