using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art.Skies;

/// <summary>
/// The sky of one backdrop theme: a banded gradient from <see cref="Top"/> to <see cref="Bottom"/> with the
/// theme's scenery over it, and the scenery pieces that several themes share. Every piece draws on a wrapping
/// canvas, so the sky repeats across its width without a seam.
/// </summary>
internal abstract class SkyPainter(Rgba top, Rgba bottom)
{
    protected Rgba Top { get; } = top;

    protected Rgba Bottom { get; } = bottom;

    /// <summary>Paints the whole sky; the scenery draws from <paramref name="r"/>, so its placements are the character's own.</summary>
    public void Paint(PixelCanvas c, ref ArtRandom r, CharacterTheme theme)
    {
        for (var y = 0; y < c.Height; y++)
        {
            c.Rect(0, y, c.Width, 1, SkyAt(y, c.Height));
        }

        PaintScenery(c, ref r, theme);
    }

    protected abstract void PaintScenery(PixelCanvas c, ref ArtRandom r, CharacterTheme theme);

    /// <summary>Side, in sky pixels, of the canvas of the theme's sun, moon or planet; 0 for a sky without one.</summary>
    public virtual int CelestialSize => 0;

    /// <summary>Whether the body sets on the horizon; otherwise it stands high, clear of the HUD's corners.</summary>
    public virtual bool CelestialOnHorizon => false;

    /// <summary>
    /// Paints the body on a canvas of its own, centred: it stays where it is while the sky scrolls behind it,
    /// instead of racing across with the clouds.
    /// </summary>
    public virtual void PaintCelestial(PixelCanvas c, CharacterTheme theme)
    {
    }

    /// <summary>The middle of a celestial canvas, where the body's centre goes.</summary>
    protected static float Middle(PixelCanvas c) => c.Width / 2f;

    /// <summary>The gradient's colour on row <paramref name="y"/>: banded rather than smooth, to keep the pixel-art look.</summary>
    protected Rgba SkyAt(int y, int height) => Rgba.Lerp(Top, Bottom, MathF.Floor(y / (float)height * 8) / 7f);

    protected static void Clouds(PixelCanvas c, ref ArtRandom r, int count, Rgba colour)
    {
        for (var i = 0; i < count; i++)
        {
            var x = i * c.Width / count + r.Next(20);
            var y = 10 + r.Next(30);
            c.Disc(x, y, 5, colour);
            c.Disc(x + 6, y - 2, 6, colour);
            c.Disc(x + 12, y, 5, colour);
            c.Rect(x, y, 13, 5, colour);
        }
    }

    protected static void Stars(PixelCanvas c, ref ArtRandom r, int count, Rgba colour)
    {
        for (var i = 0; i < count; i++)
        {
            var x = r.Next(c.Width);
            var y = r.Next(c.Height * 2 / 3);
            c.Set(x, y, colour);
            if (i % 7 == 0)
            {
                c.Set(x - 1, y, colour);
                c.Set(x + 1, y, colour);
                c.Set(x, y - 1, colour);
                c.Set(x, y + 1, colour);
            }
        }
    }

    protected static void Snowflakes(PixelCanvas c, ref ArtRandom r, int count)
    {
        for (var i = 0; i < count; i++)
        {
            c.Rect(r.Next(c.Width), r.Next(c.Height), 1 + i % 2, 1 + i % 2, Colours.SoftWhite);
        }
    }

    /// <summary>Rolling hills from sums of whole-period sine waves, so the outline wraps exactly.</summary>
    protected static void Hills(PixelCanvas c, ref ArtRandom r, Rgba colour, int baseY, int amplitude)
    {
        var p1 = r.Range(1, 3);
        var p2 = r.Range(3, 6);
        var phase = r.Next(100) / 100f * MathF.Tau;
        for (var x = 0; x < c.Width; x++)
        {
            var t = x / (float)c.Width * MathF.Tau;
            var top = baseY - (int)(amplitude * (0.6f * MathF.Sin(t * p1 + phase) + 0.4f * MathF.Sin(t * p2)));
            c.Rect(x, top, 1, c.Height - top, colour);
        }
    }

    protected static void Mountains(PixelCanvas c, ref ArtRandom r, Rgba colour, int baseY, bool snowCaps)
    {
        for (var i = 0; i < 5; i++)
        {
            var cx = i * c.Width / 5 + r.Next(20);
            var top = baseY - 10 - r.Next(25);
            c.Peak(cx, top, c.Height, c.Height - top, colour);
            if (snowCaps)
            {
                c.Peak(cx, top, top + 6, 6, Colours.SoftWhite);
            }
        }
    }

    protected static void Skyline(PixelCanvas c, ref ArtRandom r, Rgba colour, Rgba windows, int baseY)
    {
        var x = 0;
        while (x < c.Width)
        {
            var bw = 10 + r.Next(14);
            var top = baseY + r.Next(30);
            c.Rect(x, top, bw - 1, c.Height - top, colour);
            for (var wy = top + 3; wy < c.Height - 3; wy += 5)
            {
                for (var wx = x + 2; wx < x + bw - 3; wx += 4)
                {
                    if (r.Chance(55))
                    {
                        c.Rect(wx, wy, 2, 2, windows);
                    }
                }
            }

            x += bw;
        }
    }

    protected static void Pines(PixelCanvas c, ref ArtRandom r, Rgba colour, int baseY, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var cx = i * c.Width / count + r.Next(8);
            var height = 18 + r.Next(22);
            c.Peak(cx, baseY - height, baseY, 6 + height / 6, colour);
            c.Rect(cx, baseY - height, 1, height, colour);
        }

        c.Rect(0, baseY, c.Width, c.Height - baseY, colour);
    }
}
