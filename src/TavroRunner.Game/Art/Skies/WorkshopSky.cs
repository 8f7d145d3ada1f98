/*
 * Covers the whole canvas with tiles first, then paints a shelf and its posts over them, so the
 * wall shows only between them.
 */
using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art.Skies;

/// <summary>A workshop: a tiled wall behind shelves on posts.</summary>
internal sealed class WorkshopSky() : SkyPainter(new Rgba(235, 225, 205), new Rgba(245, 238, 222))
{
    protected override void PaintScenery(PixelCanvas c, ref ArtRandom r, CharacterTheme theme)
    {
        var h = c.Height;
        var w = c.Width;
        for (var y = 0; y < h; y += 8)
        {
            c.Rect(0, y, w, 1, new Rgba(200, 185, 160));
            // Staggers the joints by half a tile: the row at y = 0 starts at 0, the row at y = 8
            // starts at 8.
            for (var x = (y / 8) % 2 * 8; x < w; x += 16)
            {
                c.Rect(x, y, 1, 8, new Rgba(200, 185, 160));
            }
        }

        c.Rect(0, 30, w, 4, new Rgba(120, 160, 140));
        for (var x = 20; x < w; x += 56)
        {
            c.Rect(x, 30, 4, h - 30, new Rgba(120, 160, 140));
            c.Rect(x - 1, 50, 6, 3, new Rgba(90, 120, 110));
        }
    }
}
