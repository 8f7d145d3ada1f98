/*
 * Paints one row of dunes over the inherited gradient and a sun on a separate canvas.
 */
using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art.Skies;

/// <summary>A desert: a low sun over dunes.</summary>
internal sealed class DesertSky() : SkyPainter(new Rgba(250, 200, 120), new Rgba(255, 235, 180))
{
    protected override void PaintScenery(PixelCanvas c, ref ArtRandom r, CharacterTheme theme)
    {
        // An amplitude of 8 keeps the crests between 26 and 10 rows above the bottom.
        Hills(c, ref r, new Rgba(230, 185, 110), c.Height - 18, 8);
    }

    public override int CelestialSize => 22;

    public override void PaintCelestial(PixelCanvas c, CharacterTheme theme) => c.Disc(Middle(c), Middle(c), 10, new Rgba(255, 245, 190));
}
