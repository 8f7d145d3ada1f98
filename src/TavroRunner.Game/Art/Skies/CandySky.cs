using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art.Skies;

/// <summary>
/// Candy: sugar clouds over a row of tall, pale lollipops, their heads well above the horizon and faded
/// towards the sky, so nothing on the skyline reads as something to jump.
/// </summary>
internal sealed class CandySky() : SkyPainter(new Rgba(255, 190, 225), new Rgba(255, 235, 245))
{
    protected override void PaintScenery(PixelCanvas c, ref ArtRandom r, CharacterTheme theme)
    {
        var h = c.Height;
        var w = c.Width;
        Clouds(c, ref r, 5, new Rgba(255, 240, 250));
        for (var i = 0; i < 6; i++)
        {
            var x = i * w / 6 + r.Next(15);
            var head = h - 56 + r.Next(8);
            var sweet = i % 2 == 0 ? new Rgba(255, 110, 170) : new Rgba(120, 200, 255);
            c.Rect(x, head, 2, h - head, Rgba.Lerp(Colours.SoftWhite, Bottom, 0.4f));
            c.Disc(x + 1, head, 6, Rgba.Lerp(sweet, SkyAt(head, h), 0.45f));
            c.Disc(x + 1, head, 3, Rgba.Lerp(Colours.SoftWhite, SkyAt(head, h), 0.3f));
        }
    }
}
