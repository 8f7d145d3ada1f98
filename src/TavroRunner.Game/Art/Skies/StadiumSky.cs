using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art.Skies;

/// <summary>A stadium at night: floodlights over a stand of fans in the character's accent.</summary>
internal sealed class StadiumSky() : SkyPainter(new Rgba(10, 20, 45), new Rgba(40, 50, 90))
{
    /// <summary>
    /// Works from back to front: stars, two floodlight masts, then the stand, which hides the foot
    /// of each mast.
    /// </summary>
    protected override void PaintScenery(PixelCanvas c, ref ArtRandom r, CharacterTheme theme)
    {
        var h = c.Height;
        var w = c.Width;
        Stars(c, ref r, 25, Colours.SoftWhite);
        for (var i = 0; i < 2; i++)
        {
            // Puts one mast in each half: a width of 320 gives x0 = 40 and 200.
            var x0 = i * w / 2 + 40;
            c.Rect(x0, 30, 2, h - 30, new Rgba(90, 90, 100));
            c.Rect(x0 - 6, 20, 14, 8, new Rgba(255, 250, 200));
        }

        c.Rect(0, h - 25, w, 25, new Rgba(40, 45, 60));
        for (var x = 0; x < w; x += 2)
        {
            // The offset keeps every fan inside the 25-row stand.
            c.Set(x, h - 22 + r.Next(18), Colours.Shade(theme.Accent, 0.6f));
        }
    }
}
