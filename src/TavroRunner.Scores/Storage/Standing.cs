namespace TavroRunner.Scores.Storage;

/// <summary>A place on a board: 1-based rank, the player's name, best score, when it was first reached, and the
/// verified run that made it when known (null for a best kept from before runs were verified).</summary>
internal sealed record Standing(long Rank, string Name, long Best, DateTimeOffset AchievedAt, string? RunId = null);
