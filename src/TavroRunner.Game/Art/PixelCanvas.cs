using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Rendering;

namespace TavroRunner.Game.Art;

/// <summary>
/// Drawing on a texture in texture pixels, y down. A wrapping canvas folds x back into the width, so scenery
/// drawn across the right edge continues on the left and the texture repeats without a seam.
/// </summary>
internal sealed class PixelCanvas(Texture texture, bool wrapX = false)
{
    public Texture Texture { get; } = texture;

    public int Width => Texture.Width;

    public int Height => Texture.Height;

    public void Set(int x, int y, Rgba c)
    {
        if (wrapX)
        {
            x = ((x % Width) + Width) % Width;
        }

        if ((uint)x < (uint)Width && (uint)y < (uint)Height)
        {
            Texture.Pixels[y * Width + x] = c.Packed;
        }
    }

    public Rgba Get(int x, int y)
    {
        if (wrapX)
        {
            x = ((x % Width) + Width) % Width;
        }

        return (uint)x < (uint)Width && (uint)y < (uint)Height ? Rgba.FromPacked(Texture.Pixels[y * Width + x]) : Rgba.Transparent;
    }

    public void Rect(int x, int y, int w, int h, Rgba c)
    {
        for (var j = y; j < y + h; j++)
        {
            for (var i = x; i < x + w; i++)
            {
                Set(i, j, c);
            }
        }
    }

    public void Disc(float cx, float cy, float r, Rgba c)
    {
        var r2 = r * r;
        for (var j = (int)MathF.Floor(cy - r); j <= (int)MathF.Ceiling(cy + r); j++)
        {
            for (var i = (int)MathF.Floor(cx - r); i <= (int)MathF.Ceiling(cx + r); i++)
            {
                var dx = i + 0.5f - cx;
                var dy = j + 0.5f - cy;
                if (dx * dx + dy * dy <= r2)
                {
                    Set(i, j, c);
                }
            }
        }
    }

    public void Line(int x0, int y0, int x1, int y1, Rgba c)
    {
        var dx = Math.Abs(x1 - x0);
        var dy = -Math.Abs(y1 - y0);
        var sx = x0 < x1 ? 1 : -1;
        var sy = y0 < y1 ? 1 : -1;
        var err = dx + dy;
        while (true)
        {
            Set(x0, y0, c);
            if (x0 == x1 && y0 == y1)
            {
                return;
            }

            var e2 = 2 * err;
            if (e2 >= dy)
            {
                err += dy;
                x0 += sx;
            }

            if (e2 <= dx)
            {
                err += dx;
                y0 += sy;
            }
        }
    }

    /// <summary>Fills a triangle pointing up: apex at (cx, top), base from cx - halfBase to cx + halfBase at bottom.</summary>
    public void Peak(int cx, int top, int bottom, int halfBase, Rgba c)
    {
        var rows = Math.Max(1, bottom - top);
        for (var j = top; j <= bottom; j++)
        {
            var half = halfBase * (j - top) / rows;
            for (var i = cx - half; i <= cx + half; i++)
            {
                Set(i, j, c);
            }
        }
    }

    /// <summary>Rings every drawn shape with a one-pixel outline so it reads against any backdrop.</summary>
    public void Outline(Rgba c)
    {
        var src = (uint[])Texture.Pixels.Clone();
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if ((src[y * Width + x] >> 24) != 0)
                {
                    continue;
                }

                if (Opaque(src, x - 1, y) || Opaque(src, x + 1, y) || Opaque(src, x, y - 1) || Opaque(src, x, y + 1))
                {
                    Texture.Pixels[y * Width + x] = c.Packed;
                }
            }
        }
    }

    private bool Opaque(uint[] src, int x, int y) =>
        (uint)x < (uint)Width && (uint)y < (uint)Height && (src[y * Width + x] >> 24) != 0;
}
