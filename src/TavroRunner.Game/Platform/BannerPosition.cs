/*
 * Places a banner at the bottom or top; BottomCenter is the default.
 */
namespace TavroRunner.Game.Platform;

public enum BannerPosition
{
    BottomCenter,
    TopCenter,
}
