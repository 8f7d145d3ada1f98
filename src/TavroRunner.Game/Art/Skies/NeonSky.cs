using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art.Skies;

/// <summary>Neon: a striped sun behind dark mountains and a glowing grid.</summary>
internal sealed class NeonSky() : SkyPainter(new Rgba(20, 5, 45), new Rgba(90, 20, 110))
{
    protected override void PaintScenery(PixelCanvas c, ref ArtRandom r, CharacterTheme theme)
    {
        var h = c.Height;
        var w = c.Width;
        c.Disc(w / 2, h - 40, 20, new Rgba(255, 90, 170));
        for (var y = h - 56; y < h - 20; y += 4)
        {
            c.Rect(0, y, w, 1, Top);
        }

        Mountains(c, ref r, new Rgba(40, 10, 70), h - 40, false);
        for (var x = 0; x < w; x += 14)
        {
            c.Rect(x, h - 20, 1, 20, new Rgba(0, 230, 240));
        }

        c.Rect(0, h - 20, w, 1, new Rgba(0, 230, 240));
        c.Rect(0, h - 10, w, 1, new Rgba(0, 230, 240));
    }
}
