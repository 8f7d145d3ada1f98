/*
 * Paints hills, then palms, then vines over the inherited gradient, so the trunks stand in front
 * of the hills and the vines hang in front of both.
 */
using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art.Skies;

/// <summary>A jungle: palms on green hills under hanging vines.</summary>
internal sealed class JungleSky() : SkyPainter(new Rgba(170, 230, 190), new Rgba(225, 250, 215))
{
    protected override void PaintScenery(PixelCanvas c, ref ArtRandom r, CharacterTheme theme)
    {
        var h = c.Height;
        var w = c.Width;
        Hills(c, ref r, new Rgba(120, 200, 120), h - 25, 10);
        for (var i = 0; i < 7; i++)
        {
            var x = r.Next(w);
            c.Rect(x, h - 40, 3, 40, new Rgba(130, 90, 50));
            // Takes only -1 and 1, which mirrors the two fronds about the trunk's middle column, x
            // + 1.
            for (var k = -1; k <= 1; k += 2)
            {
                c.Line(x + 1, h - 40, x + 1 + 12 * k, h - 34, new Rgba(40, 140, 60));
                c.Line(x + 1, h - 41, x + 1 + 10 * k, h - 30, new Rgba(40, 140, 60));
            }
        }

        for (var i = 0; i < 12; i++)
        {
            var x = r.Next(w);
            c.Rect(x, 0, 1, 10 + r.Next(25), new Rgba(60, 150, 70));
        }
    }
}
