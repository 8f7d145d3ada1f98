/*
 * Says where a banner sits; a default-initialised value means BottomCenter.
 */
namespace TavroRunner.Game.Sdks.AdNetwork;

public enum BannerPosition
{
    BottomCenter,
    TopCenter,
}
