/*
 * Tells four kinds of ad apart; Banner, listed first, is the default.
 */
namespace TavroRunner.Game.Platform;

internal enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
    AppOpen,
}
