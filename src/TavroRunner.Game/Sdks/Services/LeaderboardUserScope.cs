/*
 * Picks whose scores a leaderboard query covers; GoogleGameCenter.getTopScore asks for Global.
 */
namespace TavroRunner.Game.Sdks.Services;

public enum LeaderboardUserScope
{
    Global,
    FriendsOnly,
}
