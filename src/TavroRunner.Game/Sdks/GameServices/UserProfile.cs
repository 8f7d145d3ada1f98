/*
 * Pairs a user's id with a user name, compared by value.
 */
namespace TavroRunner.Game.Sdks.GameServices;

public sealed record UserProfile(string UserId, string UserName);
