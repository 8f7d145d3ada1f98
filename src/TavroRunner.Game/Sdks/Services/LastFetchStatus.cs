/*
 * Tells how the last fetch stands; Success is zero, so an unset value reads as success.
 */
namespace TavroRunner.Game.Sdks.Services;

public enum LastFetchStatus
{
    Success,
    Failure,
    Pending,
}
