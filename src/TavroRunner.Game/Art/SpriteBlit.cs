/*
 * Turns each source pixel that is not fully transparent into a square of scale by scale on the
 * canvas. Both public overloads only choose the source rectangle, a sprite's region or the whole
 * texture, and share one private loop.
 */
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Rendering;

namespace TavroRunner.Game.Art;

/// <summary>Copies sprite and texture pixels onto a canvas at a whole-number scale, skipping transparent ones.</summary>
internal static class SpriteBlit
{
    public static void Draw(PixelCanvas canvas, Sprite sprite, int x, int y, int scale = 1)
    {
        var r = sprite.Region;
        Draw(canvas, sprite.Texture, (int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, x, y, scale);
    }

    public static void Draw(PixelCanvas canvas, Texture t, int x, int y, int scale = 1) =>
        Draw(canvas, t, 0, 0, t.Width, t.Height, x, y, scale);

    private static void Draw(PixelCanvas canvas, Texture t, int sx, int sy, int w, int h, int x, int y, int scale)
    {
        for (var j = 0; j < h; j++)
        {
            for (var i = 0; i < w; i++)
            {
                var p = t.Pixels[(sy + j) * t.Width + sx + i];
                // The top byte is alpha, so only pixels with alpha 0 are skipped; faint ones are
                // still drawn.
                if ((p >> 24) != 0)
                {
                    canvas.Rect(x + i * scale, y + j * scale, scale, scale, Rgba.FromPacked(p));
                }
            }
        }
    }
}
