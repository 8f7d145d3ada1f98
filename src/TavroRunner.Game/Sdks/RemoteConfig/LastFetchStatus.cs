/*
 * Tells how the last fetch went; Success is set before the fetched values become active.
 */
namespace TavroRunner.Game.Sdks.RemoteConfig;

public enum LastFetchStatus
{
    Success,
    Failure,
    Pending,
}
