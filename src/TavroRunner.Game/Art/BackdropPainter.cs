/*
 * Turns a theme's backdrop into three separate pieces: a sky texture, an optional still sprite in
 * front of it, and a ground texture. Sky and sprite are delegated to the painter found in one
 * shared table, while the ground is drawn here by a switch on the backdrop, with colours from a
 * second switch. Each paint method creates its texture, draws through a canvas and marks the
 * texture changed last. Nothing is cached here, so each call paints anew and keeping the result is
 * up to the caller.
 */
using System.Numerics;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Rendering;
using TavroRunner.Game.Art.Skies;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art;

/// <summary>
/// Paints the sky and ground textures of a backdrop. Both are drawn on wrapping canvases so that they repeat
/// across their width without a seam; placements vary per character from its own seed. Each theme's sky has
/// a painter of its own, in Skies.
/// </summary>
internal static class BackdropPainter
{
    // A plain dictionary: a frozen one costs more to build, at every start, than its lookups ever save here.
    private static readonly Dictionary<Backdrop, SkyPainter> s_skies = new()
    {
        [Backdrop.meadow] = new MeadowSky(),
        [Backdrop.city] = new CitySky(),
        [Backdrop.nightCity] = new NightCitySky(),
        [Backdrop.arena] = new ArenaSky(),
        [Backdrop.stadium] = new StadiumSky(),
        [Backdrop.snow] = new SnowSky(),
        [Backdrop.desert] = new DesertSky(),
        [Backdrop.beach] = new BeachSky(),
        [Backdrop.space] = new SpaceSky(),
        [Backdrop.underwater] = new UnderwaterSky(),
        [Backdrop.forest] = new ForestSky(),
        [Backdrop.spooky] = new SpookySky(),
        [Backdrop.lava] = new LavaSky(),
        [Backdrop.neon] = new NeonSky(),
        [Backdrop.sunset] = new SunsetSky(),
        [Backdrop.candy] = new CandySky(),
        [Backdrop.jungle] = new JungleSky(),
        [Backdrop.clover] = new CloverSky(),
        [Backdrop.winterNight] = new WinterNightSky(),
        [Backdrop.rink] = new RinkSky(),
        [Backdrop.workshop] = new WorkshopSky(),
    };

    /// <summary>
    /// The character number seeds the placements, so characters sharing a backdrop can still
    /// differ. A backdrop without an entry in the table throws KeyNotFoundException, whereas the
    /// ground switches fall back to a default.
    /// </summary>
    public static Texture PaintSky(int character, CharacterTheme theme, string name)
    {
        var texture = new Texture(ArtScale.SkyWidth, ArtScale.SkyHeight, name);
        var c = new PixelCanvas(texture, wrapX: true);
        // The second argument is 1 here and 2 for the ground, which keeps the two seeds apart for
        // the same character.
        var r = new ArtRandom(character, 1);
        s_skies[theme.Backdrop].Paint(c, ref r, theme);
        texture.MarkChanged();
        return texture;
    }

    /// <summary>
    /// Where a sun, moon or planet stands, in world units: high ones right of the start prompt and below the
    /// top-right buttons, a setting sun on the horizon right of the runner.
    /// </summary>
    private static readonly Vector2 s_highCelestial = new(4.95f, 0.5f);

    private static readonly Vector2 s_horizonCelestial = new(2.5f, -1.95f);

    /// <summary>The theme's still sun, moon or planet, or null for a sky without one; pivot at its centre.</summary>
    public static Sprite? PaintCelestial(CharacterTheme theme, string name)
    {
        var painter = s_skies[theme.Backdrop];
        var size = painter.CelestialSize;
        // A size of 0 is how a painter says it has no such body, and it must be tested before a
        // texture of that size is made.
        if (size == 0)
        {
            return null;
        }

        var texture = new Texture(size, size, name);
        // Unlike sky and ground, this canvas does not wrap: whatever crosses a side is clipped
        // instead of reappearing opposite.
        painter.PaintCelestial(new PixelCanvas(texture), theme);
        texture.MarkChanged();
        return new Sprite(texture, new RectF(0, 0, size, size), ArtScale.BackdropPixelsPerUnit, new Vector2(0.5f, 0.5f), name);
    }

    /// <summary>
    /// Gives a position even when the theme has no body to place, so a result here does not mean
    /// that PaintCelestial returns a sprite.
    /// </summary>
    public static Vector2 CelestialPosition(CharacterTheme theme) =>
        s_skies[theme.Backdrop].CelestialOnHorizon ? s_horizonCelestial : s_highCelestial;

    public static Texture PaintGround(int character, CharacterTheme theme, string name)
    {
        var texture = new Texture(ArtScale.GroundWidth, ArtScale.GroundHeight, name);
        var c = new PixelCanvas(texture, wrapX: true);
        var r = new ArtRandom(character, 2);
        var (edge, fill, detail) = GroundColours(theme);
        // The patterns below touch only some of the pixels, so the fill has to come first.
        texture.Fill(fill);
        var w = c.Width;
        var h = c.Height;
        // The wrapping canvas carries a shape over the side edge, but does not even out spacing: a
        // regular pattern meets itself cleanly only where the ground's width is a multiple of its
        // step.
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
                    c.Rect(x, 2, 2, h - 2, Colours.SoftWhite);
                }

                // Drawn after the white stripes, so a speck in a stripe's column can land on it.
                for (var x = 0; x < w; x += 2)
                {
                    c.Set(x, 3 + r.Next(h - 3), detail);
                }

                break;
            case Backdrop.city or Backdrop.nightCity or Backdrop.workshop:
                for (var y = 4; y < h; y += 7)
                {
                    c.Rect(0, y, w, 1, detail);
                    // Shifts every other course by half a brick: y = 4 gives 4 / 7 = 0 and starts
                    // at 0, y = 11 gives 1 and starts at 8, y = 18 gives 2 and starts at 0 again.
                    for (var x = (y / 7) % 2 * 8; x < w; x += 16)
                    {
                        c.Rect(x, y, 1, 7, detail);
                    }
                }

                break;
            case Backdrop.rink or Backdrop.snow or Backdrop.winterNight:
                for (var i = 0; i < 30; i++)
                {
                    // Column is drawn before row, so reordering or adding calls to r changes the
                    // placements of every character on these backdrops.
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
                    // The same slanted line one pixel to the right, which thickens the stripe.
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
        // Rows 0 to 3 are painted after the patterns and cover whatever those left there. A meadow
        // edge of (90, 180, 70) gives (63, 126, 49) for this row.
        c.Rect(0, 3, w, 1, Colours.Shade(edge, 0.7f));
        if (theme.Backdrop is Backdrop.meadow or Backdrop.forest or Backdrop.jungle or Backdrop.clover)
        {
            for (var x = 0; x < w; x += 5)
            {
                // Row 4 is the first below the lip, so the tufts hang from it into the fill, each
                // shifted within its own five-pixel step.
                c.Set(x + r.Next(3), 4, edge);
            }
        }

        texture.MarkChanged();
        return texture;
    }

    /// <summary>
    /// The arena takes its edge from the theme's accent, without carrying over the accent's alpha;
    /// the other colours are fixed per backdrop. Of the backdrops that have a sky painter, only
    /// workshop reaches the default greys.
    /// </summary>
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
}
