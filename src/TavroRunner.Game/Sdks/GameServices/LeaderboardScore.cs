namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>One entry of a leaderboard: whose it is, its value as the platform shows it and as a number, and when it was reported.</summary>
public sealed record LeaderboardScore(string UserId, string FormattedValue, long Value, DateTimeOffset Date);
