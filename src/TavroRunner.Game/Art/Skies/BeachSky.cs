/*
 * Paints clouds and then a strip of sea over the gradient from SkyPainter.Paint, with the sun on a
 * separate canvas.
 */
using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art.Skies;

/// <summary>A beach: sun and clouds over the sea's white caps.</summary>
internal sealed class BeachSky() : SkyPainter(new Rgba(100, 200, 250), new Rgba(200, 240, 255))
{
    protected override void PaintScenery(PixelCanvas c, ref ArtRandom r, CharacterTheme theme)
    {
        var h = c.Height;
        var w = c.Width;
        Clouds(c, ref r, 3, Colours.SoftWhite);
        c.Rect(0, h - 20, w, 20, new Rgba(60, 150, 200));
        // Caps are 3 wide in steps of 8, so the small random shift leaves a gap between them.
        for (var x = 0; x < w; x += 8)
        {
            c.Rect(x + r.Next(4), h - 18 + r.Next(14), 3, 1, Colours.SoftWhite);
        }
    }

    /// <summary>
    /// A disc of radius 10 centred at 11 keeps one pixel free all round.
    /// </summary>
    public override int CelestialSize => 22;

    public override void PaintCelestial(PixelCanvas c, CharacterTheme theme) => c.Disc(Middle(c), Middle(c), 10, new Rgba(255, 250, 200));
}
