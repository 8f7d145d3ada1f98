/*
 * Layers stars, hills and then five bare trees, so later shapes cover earlier ones; the moon comes
 * from its own paint call.
 */
using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art.Skies;

/// <summary>A spooky night: a big moon over dark hills and bare trees.</summary>
internal sealed class SpookySky() : SkyPainter(new Rgba(30, 15, 50), new Rgba(80, 40, 90))
{
    protected override void PaintScenery(PixelCanvas c, ref ArtRandom r, CharacterTheme theme)
    {
        var h = c.Height;
        var w = c.Width;
        Stars(c, ref r, 20, new Rgba(220, 200, 255));
        Hills(c, ref r, new Rgba(40, 25, 60), h - 15, 6);
        for (var i = 0; i < 5; i++)
        {
            // Each tree may stand anywhere across the width, so a branch can cross the edge: at x
            // = 0 the left one ends at -5.
            var x = r.Next(w);
            c.Rect(x, h - 30, 2, 20, new Rgba(30, 20, 40));
            c.Line(x, h - 25, x - 5, h - 32, new Rgba(30, 20, 40));
            c.Line(x + 1, h - 22, x + 6, h - 28, new Rgba(30, 20, 40));
        }
    }

    public override int CelestialSize => 26;

    public override void PaintCelestial(PixelCanvas c, CharacterTheme theme) => c.Disc(Middle(c), Middle(c), 12, new Rgba(245, 240, 200));
}
