/*
 * Keys the network's load counts and picks the full-screen layout.
 */
namespace TavroRunner.Game.Sdks.Local;

internal enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
    AppOpen,
}
