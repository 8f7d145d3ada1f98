namespace TavroRunner.Scores.Ranking;

/// <summary>A place in a board's set: the player, their best and when they first reached it (microseconds).</summary>
internal sealed record RankedPlace(string PlayerId, long Best, long AchievedAt);
