/*
 * Adds a theme's clothing or food pattern to a body in the accent and secondary colours. Paint
 * picks the drawing by the theme's pattern and places most of them relative to the torso box.
 * Layers and icing instead cover the round body through Band, which keeps to a circle centred on
 * column 16, two rows below the box's top. Pixels are replaced, not blended, so the body must
 * already be on the canvas. A pattern without a case leaves the canvas as it was.
 */
using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Catalogue;
using Box = TavroRunner.Game.Art.RunnerPainter.Box;

namespace TavroRunner.Game.Art;

/// <summary>Draws a theme's pattern over the torso box.</summary>
internal static class PatternPainter
{
    /// <summary>Radius of the round body, in pixels; the blob is centred on column 16.</summary>
    private const float BlobRadius = 10.5f;

    public static void Paint(PixelCanvas c, CharacterTheme t, Box b)
    {
        var a = t.Accent;
        var s = t.Secondary;
        switch (t.Pattern)
        {
            case Pattern.stripes:
                for (var y = b.Y + 1; y < b.Y + b.H; y += 3)
                {
                    c.Rect(b.X, y, b.W, 1, s);
                }

                break;
            case Pattern.number:
                c.Rect(b.X, b.Y, b.W, 1, a);
                // The two digits take 7 columns and rows 2 to 6 of the box, so they stay clear of
                // this lower trim when the box is at least 8 rows high.
                c.Rect(b.X, b.Y + b.H - 1, b.W, 1, a);
                // Left of centre: the front arm swings across the right half of the shirt.
                PixelFont.Draw(c, JerseyNumber(t), b.X + 1, b.Y + 2, a);
                break;
            case Pattern.spots:
                c.Rect(b.X + 2, b.Y + 2, 2, 2, s);
                c.Rect(b.X + b.W - 4, b.Y + 4, 2, 2, s);
                c.Rect(b.X + 4, b.Y + b.H - 3, 2, 2, s);
                break;
            case Pattern.belt:
                c.Rect(b.X, b.Y + b.H - 3, b.W, 2, s);
                c.Rect(b.X + b.W / 2 - 1, b.Y + b.H - 3, 3, 2, a);
                break;
            case Pattern.overalls:
                c.Rect(b.X + 2, b.Y + 3, b.W - 4, b.H - 3, s);
                c.Rect(b.X + 2, b.Y, 2, 3, s);
                c.Rect(b.X + b.W - 4, b.Y, 2, 3, s);
                // Each button sits on the inner column of its strap, one row below the bib's top
                // edge.
                c.Rect(b.X + 3, b.Y + 4, 1, 1, a);
                c.Rect(b.X + b.W - 4, b.Y + 4, 1, 1, a);
                break;
            case Pattern.zigzag:
                for (var x = 0; x < b.W; x++)
                {
                    // The row offset runs 0, 1, 1, 0 over each four columns, so the line moves
                    // between rows 4 and 5 of the box in steps two pixels wide.
                    c.Set(b.X + x, b.Y + 4 + (x % 4 < 2 ? x % 2 : 1 - x % 2), a);
                }

                break;
            case Pattern.checks:
                for (var y = 0; y < b.H; y++)
                {
                    for (var x = 0; x < b.W; x++)
                    {
                        // Halving both coordinates makes squares of 2 by 2 pixels. The pixel at
                        // (2, 0) gives 1 + 0, which is odd, and keeps the body's colour; (2, 2)
                        // gives 1 + 1 and is painted.
                        if (((x / 2) + (y / 2)) % 2 == 0)
                        {
                            c.Set(b.X + x, b.Y + y, s);
                        }
                    }
                }

                break;
            case Pattern.heart:
                var hx = b.X + b.W / 2 - 2;
                var hy = b.Y + 2;
                c.Rect(hx, hy, 2, 1, a);
                c.Rect(hx + 3, hy, 2, 1, a);
                c.Rect(hx, hy + 1, 5, 2, a);
                c.Rect(hx + 1, hy + 3, 3, 1, a);
                c.Set(hx + 2, hy + 4, a);
                break;
            case Pattern.star:
                var sx = b.X + b.W / 2;
                var sy = b.Y + 2;
                c.Rect(sx - 2, sy + 1, 5, 1, a);
                c.Rect(sx - 1, sy, 3, 4, a);
                c.Set(sx, sy - 1, a);
                c.Set(sx - 2, sy + 4, a);
                c.Set(sx + 2, sy + 4, a);
                break;
            case Pattern.tie:
                c.Rect(b.X + b.W / 2 - 2, b.Y, 5, 2, s);
                // Drawn after the collar so that the knot covers its second row. The tie ends two
                // rows short of the box's bottom.
                c.Rect(b.X + b.W / 2 - 1, b.Y + 1, 2, b.H - 3, a);
                break;
            case Pattern.layers:
                // A stack across the whole round body: filling, then a thicker layer under it.
                Band(c, b, 3, 2, s);
                Band(c, b, 5, 3, a);
                foreach (var (dx, dy) in new[] { (-4, -8), (0, -10), (4, -9), (-1, -6) })
                {
                    // Offsets count from the same centre as Band, but Set does not test the
                    // circle, so new ones must be kept inside the radius by hand.
                    c.Set(16 + dx, b.Y + 2 + dy, new Rgba(250, 240, 200));
                }

                break;
            case Pattern.icing:
                // Eleven rows up from the centre cover the whole upper half, as the radius is
                // 10.5.
                Band(c, b, -11, 11, s);

                // Drips hang below the icing's edge every third column from 7 to 25. The step
                // flips x between odd and even, so their lengths alternate between 3 rows and 1.
                // The last two arguments limit Band to that single column.
                for (var x = 7; x < 26; x += 3)
                {
                    Band(c, b with { X = x }, 0, 1 + (x % 2) * 2, s, x, x);
                }

                foreach (var (dx, dy) in new[] { (-6, -4), (-2, -8), (3, -6), (6, -3), (-4, -1), (1, -3) })
                {
                    c.Set(16 + dx, b.Y + 2 + dy, a);
                }

                break;
            default:
                break;
        }
    }

    /// <summary>
    /// Paints rows of the round body only, <paramref name="from"/> rows below its centre (the centre is two
    /// rows under the torso box's top), optionally between two columns.
    /// </summary>
    private static void Band(PixelCanvas c, Box b, int from, int rows, Rgba colour, int minX = 0, int maxX = 31)
    {
        var cy = b.Y + 2;
        for (var y = cy + from; y < cy + from + rows; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                // Distances are measured from pixel centres, hence the half. In the row at cy the
                // test admits columns 6 to 25: column 25 lies 9.5 away, while column 26 lies 10.5
                // away and fails once the half row is added.
                var dx = x + 0.5f - 16;
                var dy = y + 0.5f - cy;
                if (dx * dx + dy * dy <= BlobRadius * BlobRadius)
                {
                    c.Set(x, y, colour);
                }
            }
        }
    }

    /// <summary>A two-digit shirt number that stays the same for a theme.</summary>
    private static string JerseyNumber(CharacterTheme t) => (((t.Accent.R * 7) + (t.Primary.G * 3) + t.Secondary.B) % 90 + 10).ToString();
}
