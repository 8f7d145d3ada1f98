/*
 * Says why a fetch failed; RemoteConfigInfo carries one beside LastFetchStatus, even after
 * success.
 */
namespace TavroRunner.Game.Sdks.Services;

public enum FetchFailureReason
{
    Invalid,
    Throttled,
    Error,
}
