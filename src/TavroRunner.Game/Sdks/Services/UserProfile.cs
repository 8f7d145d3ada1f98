/*
 * Pairs a user's id with the name GoogleGameCenter stores as the top scorer's; unknown users get
 * null instead.
 */
namespace TavroRunner.Game.Sdks.Services;

public sealed record UserProfile(string UserId, string UserName);
