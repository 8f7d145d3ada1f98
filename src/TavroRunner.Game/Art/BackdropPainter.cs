using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Rendering;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art;

/// <summary>
/// Paints the sky and ground textures of a backdrop. Both are drawn on wrapping canvases so that they repeat
/// across their width without a seam; placements vary per character from its own seed.
/// </summary>
internal static class BackdropPainter
{
    private static readonly Rgba s_white = new(250, 250, 250);

    public static Texture PaintSky(int character, CharacterTheme theme, string name)
    {
        var texture = new Texture(ArtScale.SkyWidth, ArtScale.SkyHeight, name);
        var c = new PixelCanvas(texture, wrapX: true);
        var r = new ArtRandom(character, 1);
        var (top, bottom) = SkyColours(theme.Backdrop);
        for (var y = 0; y < c.Height; y++)
        {
            // Banded rather than smooth, to keep the pixel-art look.
            var band = MathF.Floor(y / (float)c.Height * 8) / 7f;
            c.Rect(0, y, c.Width, 1, Rgba.Lerp(top, bottom, band));
        }

        var h = c.Height;
        var w = c.Width;
        switch (theme.Backdrop)
        {
            case Backdrop.meadow:
                Clouds(c, ref r, 5, s_white);
                Hills(c, ref r, new Rgba(120, 190, 110), h - 22, 10);
                break;
            case Backdrop.city:
                Clouds(c, ref r, 4, s_white);
                Skyline(c, ref r, new Rgba(150, 170, 190), new Rgba(200, 215, 230), h - 45);
                break;
            case Backdrop.nightCity:
                Stars(c, ref r, 40, new Rgba(255, 255, 210));
                c.Disc(w - 40, 20, 7, new Rgba(240, 240, 210));
                Skyline(c, ref r, new Rgba(30, 30, 55), new Rgba(255, 220, 100), h - 50);
                break;
            case Backdrop.arena:
                for (var i = 0; i < 4; i++)
                {
                    var x0 = i * w / 4 + 20;
                    for (var y = 0; y < h - 30; y++)
                    {
                        c.Rect(x0 - y / 6, y, 3 + y / 3, 1, Rgba.Lerp(top, theme.Accent, 0.18f));
                    }
                }

                for (var y = h - 30; y < h; y += 3)
                {
                    for (var x = (y / 3) % 2; x < w; x += 3)
                    {
                        c.Set(x, y, Colours.Shade(theme.Primary, 0.5f + r.Next(40) / 100f));
                    }
                }

                break;
            case Backdrop.stadium:
                Stars(c, ref r, 25, s_white);
                for (var i = 0; i < 2; i++)
                {
                    var x0 = i * w / 2 + 40;
                    c.Rect(x0, 30, 2, h - 30, new Rgba(90, 90, 100));
                    c.Rect(x0 - 6, 20, 14, 8, new Rgba(255, 250, 200));
                }

                c.Rect(0, h - 25, w, 25, new Rgba(40, 45, 60));
                for (var x = 0; x < w; x += 2)
                {
                    c.Set(x, h - 22 + r.Next(18), Colours.Shade(theme.Accent, 0.6f));
                }

                break;
            case Backdrop.snow:
                Mountains(c, ref r, new Rgba(170, 190, 215), h - 60, true);
                Snowflakes(c, ref r, 50);
                break;
            case Backdrop.desert:
                c.Disc(50, 25, 10, new Rgba(255, 245, 190));
                Hills(c, ref r, new Rgba(230, 185, 110), h - 18, 8);
                break;
            case Backdrop.beach:
                c.Disc(w - 60, 25, 10, new Rgba(255, 250, 200));
                Clouds(c, ref r, 3, s_white);
                c.Rect(0, h - 20, w, 20, new Rgba(60, 150, 200));
                for (var x = 0; x < w; x += 8)
                {
                    c.Rect(x + r.Next(4), h - 18 + r.Next(14), 3, 1, s_white);
                }

                break;
            case Backdrop.space:
                Stars(c, ref r, 90, s_white);
                c.Disc(60, 40, 14, theme.Accent);
                c.Rect(40, 40, 40, 2, Rgba.Lerp(theme.Accent, s_white, 0.5f));
                c.Disc(170, 20, 5, new Rgba(200, 200, 190));
                break;
            case Backdrop.underwater:
                for (var i = 0; i < 30; i++)
                {
                    var x = r.Next(w);
                    var y = r.Next(h);
                    c.Disc(x, y, 1 + r.Next(2), Rgba.Lerp(top, s_white, 0.35f));
                }

                for (var i = 0; i < 10; i++)
                {
                    var x = r.Next(w);
                    var len = 12 + r.Next(20);
                    for (var y = 0; y < len; y++)
                    {
                        c.Set(x + ((y / 3) % 2), h - 1 - y, new Rgba(30, 110, 80));
                    }
                }

                break;
            case Backdrop.forest:
                Pines(c, ref r, new Rgba(90, 150, 100), h - 8, 18);
                Pines(c, ref r, new Rgba(50, 110, 70), h, 12);
                break;
            case Backdrop.spooky:
                c.Disc(w - 50, 25, 12, new Rgba(245, 240, 200));
                Stars(c, ref r, 20, new Rgba(220, 200, 255));
                Hills(c, ref r, new Rgba(40, 25, 60), h - 15, 6);
                for (var i = 0; i < 5; i++)
                {
                    var x = r.Next(w);
                    c.Rect(x, h - 30, 2, 20, new Rgba(30, 20, 40));
                    c.Line(x, h - 25, x - 5, h - 32, new Rgba(30, 20, 40));
                    c.Line(x + 1, h - 22, x + 6, h - 28, new Rgba(30, 20, 40));
                }

                break;
            case Backdrop.lava:
                c.Peak(w / 3, h - 50, h, 45, new Rgba(60, 30, 30));
                c.Rect(w / 3 - 3, h - 50, 7, 3, new Rgba(255, 120, 30));
                Stars(c, ref r, 40, new Rgba(255, 140, 40));
                break;
            case Backdrop.neon:
                c.Disc(w / 2, h - 40, 20, new Rgba(255, 90, 170));
                for (var y = h - 56; y < h - 20; y += 4)
                {
                    c.Rect(0, y, w, 1, top);
                }

                Mountains(c, ref r, new Rgba(40, 10, 70), h - 40, false);
                for (var x = 0; x < w; x += 14)
                {
                    c.Rect(x, h - 20, 1, 20, new Rgba(0, 230, 240));
                }

                c.Rect(0, h - 20, w, 1, new Rgba(0, 230, 240));
                c.Rect(0, h - 10, w, 1, new Rgba(0, 230, 240));
                break;
            case Backdrop.sunset:
                c.Disc(w / 2, h - 25, 18, new Rgba(255, 235, 150));
                Clouds(c, ref r, 4, new Rgba(255, 200, 190));
                Hills(c, ref r, new Rgba(220, 130, 110), h - 12, 6);
                break;
            case Backdrop.candy:
                Clouds(c, ref r, 5, new Rgba(255, 240, 250));
                for (var i = 0; i < 6; i++)
                {
                    var x = i * w / 6 + r.Next(15);
                    c.Rect(x, h - 25, 2, 25, s_white);
                    c.Disc(x + 1, h - 30, 6, i % 2 == 0 ? new Rgba(255, 110, 170) : new Rgba(120, 200, 255));
                    c.Disc(x + 1, h - 30, 3, s_white);
                }

                break;
            case Backdrop.jungle:
                Hills(c, ref r, new Rgba(120, 200, 120), h - 25, 10);
                for (var i = 0; i < 7; i++)
                {
                    var x = r.Next(w);
                    c.Rect(x, h - 40, 3, 40, new Rgba(130, 90, 50));
                    for (var k = -1; k <= 1; k += 2)
                    {
                        c.Line(x + 1, h - 40, x + 1 + 12 * k, h - 34, new Rgba(40, 140, 60));
                        c.Line(x + 1, h - 41, x + 1 + 10 * k, h - 30, new Rgba(40, 140, 60));
                    }
                }

                for (var i = 0; i < 12; i++)
                {
                    var x = r.Next(w);
                    c.Rect(x, 0, 1, 10 + r.Next(25), new Rgba(60, 150, 70));
                }

                break;
            case Backdrop.clover:
                Rainbow(c, w / 2, h - 10, 60);
                Clouds(c, ref r, 3, s_white);
                Hills(c, ref r, new Rgba(90, 190, 90), h - 18, 10);
                break;
            case Backdrop.winterNight:
                Stars(c, ref r, 45, s_white);
                Pines(c, ref r, new Rgba(25, 60, 60), h, 16);
                Snowflakes(c, ref r, 25);
                break;
            case Backdrop.rink:
                c.Rect(0, h - 22, w, 22, s_white);
                c.Rect(0, h - 22, w, 2, new Rgba(60, 120, 220));
                for (var x = 0; x < w; x += 56)
                {
                    c.Rect(x + 8, h - 17, 36, 10, theme.Accent);
                    c.Rect(x + 10, h - 13, 32, 2, s_white);
                }

                Clouds(c, ref r, 2, s_white);
                break;
            case Backdrop.workshop:
                for (var y = 0; y < h; y += 8)
                {
                    c.Rect(0, y, w, 1, new Rgba(200, 185, 160));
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

                break;
            default:
                break;
        }

        texture.MarkChanged();
        return texture;
    }

    public static Texture PaintGround(int character, CharacterTheme theme, string name)
    {
        var texture = new Texture(ArtScale.GroundWidth, ArtScale.GroundHeight, name);
        var c = new PixelCanvas(texture, wrapX: true);
        var r = new ArtRandom(character, 2);
        var (edge, fill, detail) = GroundColours(theme);
        texture.Fill(fill);
        var w = c.Width;
        var h = c.Height;
        switch (theme.Backdrop)
        {
            case Backdrop.arena:
                for (var y = 3; y < h; y += 4)
                {
                    c.Rect(0, y, w, 1, detail);
                    for (var x = (y * 7) % 28; x < w; x += 28)
                    {
                        c.Rect(x, y, 1, 4, detail);
                    }
                }

                break;
            case Backdrop.stadium:
                for (var x = 0; x < w; x += 28)
                {
                    c.Rect(x, 2, 2, h - 2, s_white);
                }

                for (var x = 0; x < w; x += 2)
                {
                    c.Set(x, 3 + r.Next(h - 3), detail);
                }

                break;
            case Backdrop.city or Backdrop.nightCity or Backdrop.workshop:
                for (var y = 4; y < h; y += 7)
                {
                    c.Rect(0, y, w, 1, detail);
                    for (var x = (y / 7) % 2 * 8; x < w; x += 16)
                    {
                        c.Rect(x, y, 1, 7, detail);
                    }
                }

                break;
            case Backdrop.rink or Backdrop.snow or Backdrop.winterNight:
                for (var i = 0; i < 30; i++)
                {
                    c.Rect(r.Next(w), 3 + r.Next(h - 3), 4, 1, detail);
                }

                break;
            case Backdrop.neon:
                for (var x = 0; x < w; x += 16)
                {
                    c.Rect(x, 2, 1, h - 2, detail);
                }

                for (var y = 8; y < h; y += 8)
                {
                    c.Rect(0, y, w, 1, detail);
                }

                break;
            case Backdrop.candy:
                for (var x = 0; x < w; x += 8)
                {
                    c.Line(x, h - 1, x + 6, 3, detail);
                    c.Line(x + 1, h - 1, x + 7, 3, detail);
                }

                break;
            default:
                for (var i = 0; i < 60; i++)
                {
                    c.Rect(r.Next(w), 4 + r.Next(h - 4), 1 + r.Next(3), 1, detail);
                }

                break;
        }

        // The surface the runner stands on: a clear horizon line, with tufts or a lip above the fill.
        c.Rect(0, 0, w, 3, edge);
        c.Rect(0, 3, w, 1, Colours.Shade(edge, 0.7f));
        if (theme.Backdrop is Backdrop.meadow or Backdrop.forest or Backdrop.jungle or Backdrop.clover)
        {
            for (var x = 0; x < w; x += 5)
            {
                c.Set(x + r.Next(3), 4, edge);
            }
        }

        texture.MarkChanged();
        return texture;
    }

    private static (Rgba Top, Rgba Bottom) SkyColours(Backdrop b) => b switch
    {
        Backdrop.meadow => (new(110, 180, 245), new(200, 235, 255)),
        Backdrop.city => (new(130, 185, 235), new(215, 235, 250)),
        Backdrop.nightCity => (new(10, 12, 40), new(50, 40, 90)),
        Backdrop.arena => (new(15, 15, 30), new(45, 35, 60)),
        Backdrop.stadium => (new(10, 20, 45), new(40, 50, 90)),
        Backdrop.snow => (new(185, 215, 240), new(240, 248, 255)),
        Backdrop.desert => (new(250, 200, 120), new(255, 235, 180)),
        Backdrop.beach => (new(100, 200, 250), new(200, 240, 255)),
        Backdrop.space => (new(5, 5, 20), new(30, 15, 50)),
        Backdrop.underwater => (new(10, 60, 110), new(15, 30, 70)),
        Backdrop.forest => (new(170, 220, 230), new(225, 245, 225)),
        Backdrop.spooky => (new(30, 15, 50), new(80, 40, 90)),
        Backdrop.lava => (new(40, 10, 10), new(120, 35, 20)),
        Backdrop.neon => (new(20, 5, 45), new(90, 20, 110)),
        Backdrop.sunset => (new(255, 150, 120), new(255, 215, 150)),
        Backdrop.candy => (new(255, 190, 225), new(255, 235, 245)),
        Backdrop.jungle => (new(170, 230, 190), new(225, 250, 215)),
        Backdrop.clover => (new(140, 210, 250), new(220, 245, 255)),
        Backdrop.winterNight => (new(15, 20, 50), new(45, 60, 100)),
        Backdrop.rink => (new(190, 220, 245), new(235, 245, 255)),
        _ => (new(235, 225, 205), new(245, 238, 222)),
    };

    private static (Rgba Edge, Rgba Fill, Rgba Detail) GroundColours(CharacterTheme t) => t.Backdrop switch
    {
        Backdrop.meadow or Backdrop.clover => (new(90, 180, 70), new(140, 95, 55), new(110, 70, 40)),
        Backdrop.forest or Backdrop.jungle => (new(60, 150, 60), new(110, 80, 50), new(85, 60, 35)),
        Backdrop.city => (new(170, 170, 175), new(120, 120, 130), new(100, 100, 110)),
        Backdrop.nightCity => (new(90, 90, 110), new(50, 50, 65), new(35, 35, 50)),
        Backdrop.arena => (new(t.Accent.R, t.Accent.G, t.Accent.B), new(205, 150, 90), new(170, 115, 65)),
        Backdrop.stadium => (new(240, 240, 240), new(60, 150, 60), new(45, 125, 45)),
        Backdrop.snow or Backdrop.winterNight => (new(250, 252, 255), new(215, 230, 245), new(180, 200, 225)),
        Backdrop.rink => (new(60, 120, 220), new(225, 240, 250), new(190, 215, 235)),
        Backdrop.desert or Backdrop.beach => (new(245, 215, 150), new(225, 185, 115), new(200, 160, 95)),
        Backdrop.space => (new(180, 180, 190), new(110, 110, 125), new(80, 80, 95)),
        Backdrop.underwater => (new(220, 200, 140), new(170, 150, 100), new(140, 120, 80)),
        Backdrop.spooky => (new(90, 70, 110), new(55, 40, 60), new(40, 28, 45)),
        Backdrop.lava => (new(255, 120, 30), new(45, 35, 35), new(200, 70, 20)),
        Backdrop.neon => (new(0, 230, 240), new(30, 10, 50), new(180, 40, 200)),
        Backdrop.sunset => (new(200, 120, 90), new(130, 70, 60), new(100, 55, 50)),
        Backdrop.candy => (new(255, 255, 255), new(255, 150, 190), new(255, 255, 255)),
        _ => (new(110, 110, 115), new(80, 80, 90), new(65, 65, 75)),
    };

    private static void Clouds(PixelCanvas c, ref ArtRandom r, int count, Rgba colour)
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

    private static void Stars(PixelCanvas c, ref ArtRandom r, int count, Rgba colour)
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

    private static void Snowflakes(PixelCanvas c, ref ArtRandom r, int count)
    {
        for (var i = 0; i < count; i++)
        {
            c.Rect(r.Next(c.Width), r.Next(c.Height), 1 + i % 2, 1 + i % 2, s_white);
        }
    }

    /// <summary>Rolling hills from sums of whole-period sine waves, so the outline wraps exactly.</summary>
    private static void Hills(PixelCanvas c, ref ArtRandom r, Rgba colour, int baseY, int amplitude)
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

    private static void Mountains(PixelCanvas c, ref ArtRandom r, Rgba colour, int baseY, bool snowCaps)
    {
        for (var i = 0; i < 5; i++)
        {
            var cx = i * c.Width / 5 + r.Next(20);
            var top = baseY - 10 - r.Next(25);
            c.Peak(cx, top, c.Height, c.Height - top, colour);
            if (snowCaps)
            {
                c.Peak(cx, top, top + 6, 6, s_white);
            }
        }
    }

    private static void Skyline(PixelCanvas c, ref ArtRandom r, Rgba colour, Rgba windows, int baseY)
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

    private static void Pines(PixelCanvas c, ref ArtRandom r, Rgba colour, int baseY, int count)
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

    private static void Rainbow(PixelCanvas c, int cx, int cy, int radius)
    {
        Rgba[] bands = [new(240, 80, 80), new(250, 170, 60), new(250, 230, 80), new(90, 200, 90), new(80, 150, 240), new(150, 100, 220)];
        for (var i = 0; i < bands.Length; i++)
        {
            c.Disc(cx, cy, radius - i * 3, bands[i]);
        }

        var (top, bottom) = SkyColours(Backdrop.clover);
        for (var y = cy - radius + bands.Length * 3; y < c.Height; y++)
        {
            var band = MathF.Floor(y / (float)c.Height * 8) / 7f;
            var sky = Rgba.Lerp(top, bottom, band);
            for (var x = cx - radius; x <= cx + radius; x++)
            {
                var dx = x + 0.5f - cx;
                var dy = y + 0.5f - cy;
                if (dx * dx + dy * dy <= (radius - bands.Length * 3) * (radius - bands.Length * 3))
                {
                    c.Set(x, y, sky);
                }
            }
        }
    }
}
