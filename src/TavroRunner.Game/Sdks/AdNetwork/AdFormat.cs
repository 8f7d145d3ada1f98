/*
 * Tells apart the four kinds of ad the local network handles.
 */
namespace TavroRunner.Game.Sdks.AdNetwork;

internal enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
    AppOpen,
}
