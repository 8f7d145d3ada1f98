using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art.Skies;

/// <summary>Candy: sugar clouds over a row of lollipops.</summary>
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
            c.Rect(x, h - 25, 2, 25, Colours.SoftWhite);
            c.Disc(x + 1, h - 30, 6, i % 2 == 0 ? new Rgba(255, 110, 170) : new Rgba(120, 200, 255));
            c.Disc(x + 1, h - 30, 3, Colours.SoftWhite);
        }
    }
}
