/*
 * Classifies a failed fetch; successful fetches also carry Invalid, so check the status first.
 */
namespace TavroRunner.Game.Sdks.RemoteConfig;

public enum FetchFailureReason
{
    Invalid,
    Throttled,
    Error,
}
