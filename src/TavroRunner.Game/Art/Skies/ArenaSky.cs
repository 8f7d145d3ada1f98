using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art.Skies;

/// <summary>
/// An arena: spotlight beams over a crowd in the character's main colour. Each row of a beam is the sky's
/// own colour lifted towards a light tint of the accent, so a beam is always lighter than the sky around it.
/// </summary>
internal sealed class ArenaSky() : SkyPainter(new Rgba(15, 15, 30), new Rgba(45, 35, 60))
{
    private static Rgba BeamLight(CharacterTheme theme) => Rgba.Lerp(theme.Accent, Colours.SoftWhite, 0.6f);

    protected override void PaintScenery(PixelCanvas c, ref ArtRandom r, CharacterTheme theme)
    {
        var h = c.Height;
        var w = c.Width;
        for (var i = 0; i < 4; i++)
        {
            var x0 = i * w / 4 + 20;
            for (var y = 0; y < h - 30; y++)
            {
                c.Rect(x0 - y / 6, y, 3 + y / 3, 1, Rgba.Lerp(SkyAt(y, h), BeamLight(theme), 0.22f));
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
