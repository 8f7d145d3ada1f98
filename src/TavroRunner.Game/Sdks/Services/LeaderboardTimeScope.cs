/*
 * Limits a leaderboard query by score age; GoogleGameCenter.getTopScore sets AllTime, since the
 * zero value is Today.
 */
namespace TavroRunner.Game.Sdks.Services;

public enum LeaderboardTimeScope
{
    Today,
    Week,
    AllTime,
}
