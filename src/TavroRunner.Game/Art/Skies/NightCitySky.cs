/*
 * Paints stars and then buildings over the inherited gradient, so no star shows through a wall;
 * the moon has its own canvas.
 */
using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art.Skies;

/// <summary>A city at night: stars, the moon and a skyline of lit windows.</summary>
internal sealed class NightCitySky() : SkyPainter(new Rgba(10, 12, 40), new Rgba(50, 40, 90))
{
    protected override void PaintScenery(PixelCanvas c, ref ArtRandom r, CharacterTheme theme)
    {
        Stars(c, ref r, 40, new Rgba(255, 255, 210));
        Skyline(c, ref r, new Rgba(30, 30, 55), new Rgba(255, 220, 100), c.Height - 50);
    }

    /// <summary>
    /// Radius 7 around a centre of 8 leaves a one-pixel margin.
    /// </summary>
    public override int CelestialSize => 16;

    public override void PaintCelestial(PixelCanvas c, CharacterTheme theme) => c.Disc(Middle(c), Middle(c), 7, new Rgba(240, 240, 210));
}
