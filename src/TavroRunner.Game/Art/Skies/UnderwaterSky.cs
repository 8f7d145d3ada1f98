/*
 * Scatters 30 bubbles, tinted from the sky's own top colour, and then grows ten strands of weed up
 * from the bottom edge.
 */
using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art.Skies;

/// <summary>Underwater: rising bubbles and swaying weed.</summary>
internal sealed class UnderwaterSky() : SkyPainter(new Rgba(10, 60, 110), new Rgba(15, 30, 70))
{
    protected override void PaintScenery(PixelCanvas c, ref ArtRandom r, CharacterTheme theme)
    {
        var h = c.Height;
        var w = c.Width;
        for (var i = 0; i < 30; i++)
        {
            var x = r.Next(w);
            var y = r.Next(h);
            c.Disc(x, y, 1 + r.Next(2), Rgba.Lerp(Top, Colours.SoftWhite, 0.35f));
        }

        for (var i = 0; i < 10; i++)
        {
            var x = r.Next(w);
            var len = 12 + r.Next(20);
            for (var y = 0; y < len; y++)
            {
                // Shifts one pixel sideways every three rows: rows 0 to 2 stand at x, rows 3 to 5
                // at x + 1.
                c.Set(x + ((y / 3) % 2), h - 1 - y, new Rgba(30, 110, 80));
            }
        }
    }
}
