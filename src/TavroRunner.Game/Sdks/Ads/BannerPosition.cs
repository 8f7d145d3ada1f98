/*
 * Tells IBannerAds.Create which screen edge a banner takes.
 */
namespace TavroRunner.Game.Sdks.Ads;

public enum BannerPosition
{
    /// <summary>
    /// Zero, so also the enum's default value.
    /// </summary>
    BottomCenter,
    TopCenter,
}
