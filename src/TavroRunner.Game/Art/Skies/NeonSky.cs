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
        Mountains(c, ref r, new Rgba(40, 10, 70), h - 40, false);
        for (var x = 0; x < w; x += 14)
        {
            c.Rect(x, h - 20, 1, 20, new Rgba(0, 230, 240));
        }

        c.Rect(0, h - 20, w, 1, new Rgba(0, 230, 240));
        c.Rect(0, h - 10, w, 1, new Rgba(0, 230, 240));
    }

    public override int CelestialSize => 34;

    /// <summary>A striped sun: the sky's own colour in bands across its lower half.</summary>
    public override void PaintCelestial(PixelCanvas c, CharacterTheme theme)
    {
        var m = Middle(c);
        c.Disc(m, m, 16, new Rgba(255, 90, 170));
        for (var y = (int)m + 2; y < c.Height; y += 4)
        {
            c.Rect(0, y, c.Width, 1, Rgba.Transparent);
        }
    }
}
