/*
 * Sets the period a leaderboard query covers, through ILeaderboardQuery.TimeScope.
 */
namespace TavroRunner.Game.Sdks.GameServices;

public enum LeaderboardTimeScope
{
    Today,
    Week,
    AllTime,
}
