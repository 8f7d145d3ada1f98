/*
 * Sets whose scores a leaderboard query covers, through ILeaderboardQuery.UserScope.
 */
namespace TavroRunner.Game.Sdks.GameServices;

public enum LeaderboardUserScope
{
    Global,
    FriendsOnly,
}
