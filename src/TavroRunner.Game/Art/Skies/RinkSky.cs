using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art.Skies;

/// <summary>An ice rink: the boards with panels in the character's accent, and a few clouds.</summary>
internal sealed class RinkSky() : SkyPainter(new Rgba(190, 220, 245), new Rgba(235, 245, 255))
{
    protected override void PaintScenery(PixelCanvas c, ref ArtRandom r, CharacterTheme theme)
    {
        var h = c.Height;
        var w = c.Width;
        c.Rect(0, h - 22, w, 22, Colours.SoftWhite);
        c.Rect(0, h - 22, w, 2, new Rgba(60, 120, 220));
        for (var x = 0; x < w; x += 56)
        {
            c.Rect(x + 8, h - 17, 36, 10, theme.Accent);
            c.Rect(x + 10, h - 13, 32, 2, Colours.SoftWhite);
        }

        Clouds(c, ref r, 2, Colours.SoftWhite);
    }
}
