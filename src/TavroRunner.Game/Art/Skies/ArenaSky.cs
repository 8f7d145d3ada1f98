using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art.Skies;

/// <summary>An arena: spotlight beams in the character's accent over a crowd in its main colour.</summary>
internal sealed class ArenaSky() : SkyPainter(new Rgba(15, 15, 30), new Rgba(45, 35, 60))
{
    protected override void PaintScenery(PixelCanvas c, ref ArtRandom r, CharacterTheme theme)
    {
        var h = c.Height;
        var w = c.Width;
        for (var i = 0; i < 4; i++)
        {
            var x0 = i * w / 4 + 20;
            for (var y = 0; y < h - 30; y++)
            {
                c.Rect(x0 - y / 6, y, 3 + y / 3, 1, Rgba.Lerp(Top, theme.Accent, 0.18f));
            }
        }

        for (var y = h - 30; y < h; y += 3)
        {
            for (var x = (y / 3) % 2; x < w; x += 3)
            {
                c.Set(x, y, Colours.Shade(theme.Primary, 0.5f + r.Next(40) / 100f));
            }
        }
    }
}
