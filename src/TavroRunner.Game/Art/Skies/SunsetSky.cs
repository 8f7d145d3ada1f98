/*
 * Paints clouds and then low hills across the scene, while the sun is a separate picture that asks
 * to sit on the horizon.
 */
using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art.Skies;

/// <summary>A sunset: a setting sun, pink clouds and warm hills.</summary>
internal sealed class SunsetSky() : SkyPainter(new Rgba(255, 150, 120), new Rgba(255, 215, 150))
{
    protected override void PaintScenery(PixelCanvas c, ref ArtRandom r, CharacterTheme theme)
    {
        Clouds(c, ref r, 4, new Rgba(255, 200, 190));
        Hills(c, ref r, new Rgba(220, 130, 110), c.Height - 12, 6);
    }

    public override int CelestialSize => 38;

    public override bool CelestialOnHorizon => true;

    /// <summary>
    /// Radius 18 spans about 36 pixels, which fits within the celestial size of 38.
    /// </summary>
    public override void PaintCelestial(PixelCanvas c, CharacterTheme theme) => c.Disc(Middle(c), Middle(c), 18, new Rgba(255, 235, 150));
}
