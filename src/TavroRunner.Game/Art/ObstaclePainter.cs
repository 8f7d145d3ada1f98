/*
 * Turns an obstacle kind into a freshly painted sprite. Paint asks SizeOf for the texture's size,
 * draws the kind's shape through a PixelCanvas in back-to-front order, and finishes with an
 * outline and a sprite covering the whole texture. The shapes use the theme's accent and secondary
 * colours beside fixed ones, so the same kind can look different for another character. Many
 * coordinates are literals chosen for the sizes in SizeOf, so a size and its drawing must change
 * together. Nothing is cached here: each call to Paint builds a new texture.
 */
using System.Numerics;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Rendering;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art;

/// <summary>
/// Paints obstacles on textures cropped to the shape (outline included), because the collision volume is
/// fitted to the sprite's bounds: empty margins would make obstacles hit harder than they look.
/// </summary>
internal static class ObstaclePainter
{
    private static readonly Rgba s_wood = new(170, 110, 55);
    private static readonly Rgba s_white = new(245, 245, 240);

    /// <summary>
    /// Sizes are in texture pixels and include the pixel left round most shapes for the outline, so
    /// a 12 by 12 crate is painted 10 by 10. A kind that is not listed gets 12 by 11, the size the
    /// default drawing in Paint is laid out for. A new kind therefore needs an entry here and a
    /// case there.
    /// </summary>
    public static (int Width, int Height) SizeOf(ObstacleKind kind) => kind switch
    {
        ObstacleKind.cactus => (10, 14),
        ObstacleKind.crate => (12, 12),
        ObstacleKind.cone => (10, 12),
        ObstacleKind.rock => (14, 9),
        ObstacleKind.barrel => (10, 13),
        ObstacleKind.spikes => (16, 7),
        ObstacleKind.tire => (12, 12),
        ObstacleKind.hydrant => (9, 13),
        ObstacleKind.trashCan => (10, 13),
        ObstacleKind.hurdle => (14, 12),
        ObstacleKind.ball => (11, 11),
        ObstacleKind.bush => (15, 10),
        ObstacleKind.iceBlock => (12, 11),
        ObstacleKind.tombstone => (11, 13),
        ObstacleKind.mushroom => (12, 12),
        ObstacleKind.pipe => (11, 13),
        ObstacleKind.crystal => (10, 14),
        ObstacleKind.log => (16, 8),
        ObstacleKind.gift => (12, 12),
        ObstacleKind.candyCane => (8, 14),
        ObstacleKind.cake => (13, 11),
        ObstacleKind.snowball => (12, 12),
        ObstacleKind.anvil => (14, 9),
        ObstacleKind.coral => (12, 13),
        ObstacleKind.sandcastle => (14, 12),
        _ => (12, 11),
    };

    /// <summary>
    /// The name goes to both the texture and the sprite. The theme only supplies colours; size and
    /// shape depend on the kind alone.
    /// </summary>
    public static Sprite Paint(ObstacleKind kind, CharacterTheme theme, string name)
    {
        var (w, h) = SizeOf(kind);
        var texture = new Texture(w, h, name);
        var c = new PixelCanvas(texture);
        var a = theme.Accent;
        // Columns 1 to w - 2 and rows 1 to h - 2 form the interior, with one pixel free on each
        // side. As the interior starts at 1, iw is both its width and its last column, and bottom
        // is its last row. For the 10 by 14 cactus that gives iw = 8, ih = 12 and bottom = 12.
        var iw = w - 2;
        var ih = h - 2;
        var bottom = h - 2;
        // Later calls in a case overwrite earlier ones, because the canvas replaces pixels and
        // does not blend them. Reordering calls changes which detail stays on top.
        switch (kind)
        {
            case ObstacleKind.cactus:
                var green = new Rgba(60, 160, 70);
                c.Rect(4, 1, 3, ih, green);
                c.Rect(1, 4, 2, 5, green);
                c.Rect(1, 8, 4, 2, green);
                c.Rect(8, 3, 1, 5, green);
                c.Rect(6, 7, 3, 2, green);
                c.Rect(5, 2, 1, ih - 2, new Rgba(110, 200, 110));
                break;
            case ObstacleKind.crate:
                c.Rect(1, 1, iw, ih, s_wood);
                c.Rect(1, 1, iw, 1, Colours.Shade(s_wood, 0.7f));
                c.Rect(1, bottom, iw, 1, Colours.Shade(s_wood, 0.7f));
                // The diagonals join opposite interior corners, here (1, 1) to (10, 10). The
                // accent square comes last so that it covers the middle, where they cross.
                c.Line(1, 1, iw, bottom, Colours.Shade(s_wood, 0.7f));
                c.Line(iw, 1, 1, bottom, Colours.Shade(s_wood, 0.7f));
                c.Rect(4, 4, 4, 4, a);
                break;
            case ObstacleKind.cone:
                // The body stops one row above the interior's end, leaving that row to the wider
                // base drawn last. With w = 10 the base of the body reaches 3 pixels to either
                // side of column 5.
                c.Peak(w / 2, 1, bottom - 1, iw / 2 - 1, new Rgba(255, 130, 30));
                c.Rect(2, 5, iw - 2, 2, s_white);
                c.Rect(1, bottom, iw, 1, new Rgba(200, 90, 20));
                break;
            case ObstacleKind.rock:
                // The disc is centred on the texture's last row, so that only its upper half shows
                // as a dome. Its radius of 7 puts the top in row 1, leaving row 0 for the outline.
                c.Disc(w / 2f, h - 1, ih, new Rgba(130, 125, 120));
                c.Disc(w / 2f - 2, h - 2, ih - 3, new Rgba(160, 155, 150));
                // Both discs spill into the last row. Clearing it gives the rock a flat underside
                // and leaves transparent pixels there for Outline to fill; without this the ring
                // would have no room along the bottom.
                c.Rect(0, h - 1, w, 1, Rgba.Transparent);
                break;
            case ObstacleKind.barrel:
                c.Rect(1, 1, iw, ih, a);
                c.Rect(1, 3, iw, 1, Colours.Shade(a, 0.6f));
                c.Rect(1, bottom - 2, iw, 1, Colours.Shade(a, 0.6f));
                c.Rect(3, 1, 1, ih, Rgba.Lerp(a, s_white, 0.4f));
                break;
            case ObstacleKind.spikes:
                // Spikes stand four pixels apart: x takes 1, 5, 9 and 13, which puts the apexes at
                // columns 2, 6, 10 and 14. Each widens to two pixels either side in the bottom
                // row, and the canvas drops what falls outside the texture.
                for (var x = 1; x < w - 2; x += 4)
                {
                    c.Peak(x + 1, 1, bottom, 2, new Rgba(190, 190, 200));
                }

                c.Rect(1, bottom, iw, 1, Colours.Shade(a, 0.8f));
                break;
            case ObstacleKind.tire:
                c.Disc(w / 2f, h / 2f, ih / 2f, new Rgba(40, 40, 45));
                c.Disc(w / 2f, h / 2f, 2f, new Rgba(160, 160, 170));
                break;
            case ObstacleKind.hydrant:
                c.Rect(2, 3, iw - 2, ih - 2, a);
                c.Rect(3, 1, iw - 4, 2, a);
                c.Rect(1, 5, iw, 2, Colours.Shade(a, 0.75f));
                c.Rect(1, bottom, iw, 1, Colours.Shade(a, 0.6f));
                break;
            case ObstacleKind.trashCan:
                c.Rect(2, 3, iw - 2, ih - 2, new Rgba(150, 155, 165));
                c.Rect(1, 2, iw, 2, new Rgba(120, 125, 135));
                c.Rect(4, 1, 2, 1, new Rgba(120, 125, 135));
                // Ribs fall on columns 3, 5 and 7. They begin in row 5, below the lid, and end in
                // row 10, one row above the bottom of the can.
                for (var x = 3; x < iw; x += 2)
                {
                    c.Rect(x, 5, 1, ih - 5, new Rgba(120, 125, 135));
                }

                break;
            case ObstacleKind.hurdle:
                c.Rect(1, 2, iw, 3, s_white);
                c.Rect(3, 2, 3, 3, a);
                c.Rect(9, 2, 3, 3, a);
                // The legs fill columns 1 to 2 and 11 to 12 from under the bar down to the bottom
                // row. The space between them stays transparent, so Outline also draws along the
                // inside of the opening.
                c.Rect(1, 5, 2, ih - 4, new Rgba(90, 90, 100));
                c.Rect(iw - 1, 5, 2, ih - 4, new Rgba(90, 90, 100));
                c.Rect(1, bottom, iw, 1, new Rgba(90, 90, 100));
                break;
            case ObstacleKind.ball:
                c.Disc(w / 2f, h / 2f, ih / 2f, a);
                c.Rect(1, h / 2, iw, 1, Colours.Shade(a, 0.5f));
                c.Disc(w / 2f - 2, h / 2f - 2, 1.3f, Rgba.Lerp(a, s_white, 0.6f));
                break;
            case ObstacleKind.bush:
                c.Disc(4, h - 4, 3.5f, new Rgba(50, 140, 60));
                c.Disc(w / 2f, 5, 4.5f, new Rgba(60, 160, 70));
                c.Disc(w - 4, h - 4, 3.5f, new Rgba(50, 140, 60));
                c.Rect(1, h - 5, iw, 3, new Rgba(50, 140, 60));
                c.Set(w / 2, 4, new Rgba(230, 60, 80));
                c.Set(4, h - 5, new Rgba(230, 60, 80));
                break;
            case ObstacleKind.iceBlock:
                c.Rect(1, 1, iw, ih, new Rgba(170, 220, 245));
                c.Rect(2, 2, 2, ih - 3, s_white);
                c.Line(6, 3, 9, 6, new Rgba(120, 190, 230));
                break;
            case ObstacleKind.tombstone:
                c.Rect(1, 4, iw, ih - 3, new Rgba(150, 150, 160));
                // The disc shares the slab's colour and has half its width as radius: 4.5 round x
                // = 5.5 covers columns 1 to 9, the same as the slab. The rounded top therefore
                // runs into the straight sides without a step.
                c.Disc(w / 2f, 4.5f, iw / 2f, new Rgba(150, 150, 160));
                c.Rect(w / 2 - 1, 4, 2, 5, new Rgba(90, 90, 100));
                c.Rect(w / 2 - 2, 5, 4, 1, new Rgba(90, 90, 100));
                break;
            case ObstacleKind.mushroom:
                c.Rect(4, 6, 4, ih - 5, new Rgba(240, 230, 210));
                c.Disc(w / 2f, 5, 5f, a);
                c.Rect(1, 5, iw, 2, a);
                c.Set(4, 3, s_white);
                c.Set(8, 4, s_white);
                break;
            case ObstacleKind.pipe:
                c.Rect(2, 4, iw - 2, ih - 3, new Rgba(60, 170, 90));
                c.Rect(1, 1, iw, 3, new Rgba(70, 190, 100));
                c.Rect(3, 4, 1, ih - 3, new Rgba(140, 230, 160));
                break;
            case ObstacleKind.crystal:
                c.Peak(w / 2, 1, bottom - 3, iw / 2, a);
                // The lower block starts in the peak's last row and overwrites the middle of it,
                // so the two parts join without a gap.
                c.Rect(2, bottom - 3, iw - 2, 4, Colours.Shade(a, 0.75f));
                c.Line(w / 2, 2, w / 2 - 2, bottom - 3, Rgba.Lerp(a, s_white, 0.6f));
                break;
            case ObstacleKind.log:
                c.Rect(1, 1, iw - 2, ih, s_wood);
                c.Rect(1, 3, iw - 2, 1, Colours.Shade(s_wood, 0.7f));
                c.Disc(w - 3.5f, h / 2f, ih / 2f, new Rgba(220, 180, 120));
                c.Set(w - 4, h / 2, Colours.Shade(s_wood, 0.7f));
                break;
            case ObstacleKind.gift:
                c.Rect(1, 3, iw, ih - 2, a);
                c.Rect(w / 2 - 1, 3, 2, ih - 2, theme.Secondary);
                c.Rect(1, 6, iw, 2, theme.Secondary);
                c.Rect(3, 1, 2, 2, theme.Secondary);
                c.Rect(7, 1, 2, 2, theme.Secondary);
                break;
            case ObstacleKind.candyCane:
                c.Rect(4, 3, 2, ih - 2, s_white);
                c.Rect(1, 1, 5, 2, s_white);
                c.Rect(1, 3, 2, 2, s_white);
                // Red bands land on rows 1, 4, 7 and 10 of the two-pixel shaft. The separate
                // stripe below marks the horizontal part of the hook, which this loop does not
                // reach except at its right end.
                for (var y = 1; y < h - 1; y += 3)
                {
                    c.Rect(4, y, 2, 1, new Rgba(220, 40, 50));
                }

                c.Rect(2, 1, 1, 2, new Rgba(220, 40, 50));
                break;
            case ObstacleKind.cake:
                c.Rect(1, 4, iw, ih - 3, new Rgba(250, 215, 170));
                c.Rect(1, 4, iw, 2, a);
                c.Rect(1, 8, iw, 1, new Rgba(140, 80, 50));
                c.Rect(w / 2, 1, 1, 3, s_white);
                // The flame sits in row 0 straight above the candle, so it has no free row over it
                // for an outline.
                c.Set(w / 2, 0, new Rgba(255, 200, 50));
                break;
            case ObstacleKind.snowball:
                c.Disc(w / 2f, h / 2f + 0.5f, ih / 2f, s_white);
                c.Disc(w / 2f + 2, h / 2f + 2, 2f, new Rgba(210, 225, 240));
                break;
            case ObstacleKind.anvil:
                c.Rect(1, 1, iw, 3, new Rgba(80, 85, 95));
                c.Rect(4, 4, iw - 6, 3, new Rgba(70, 75, 85));
                c.Rect(2, bottom, iw - 2, 1, new Rgba(70, 75, 85));
                c.Rect(2, 1, iw - 4, 1, new Rgba(140, 145, 155));
                break;
            case ObstacleKind.coral:
                c.Rect(5, 3, 2, ih - 2, a);
                c.Rect(2, 5, 2, 6, a);
                c.Rect(2, 9, 4, 2, a);
                c.Rect(8, 2, 2, 7, a);
                c.Rect(6, 7, 3, 2, a);
                c.Rect(1, bottom, iw, 1, Colours.Shade(a, 0.7f));
                break;
            case ObstacleKind.sandcastle:
                var sand = new Rgba(235, 200, 130);
                c.Rect(1, 6, iw, ih - 5, sand);
                c.Rect(1, 3, 3, 3, sand);
                c.Rect(iw - 2, 3, 3, 3, sand);
                c.Rect(w / 2 - 2, 1, 4, 5, sand);
                c.Rect(w / 2 - 1, 8, 2, 3, Colours.Shade(sand, 0.7f));
                c.Set(w / 2, 0, a);
                break;
            default:
                // This drawing serves the kinds without a case of their own, and its literal
                // coordinates fit the default size in SizeOf.
                c.Disc(w / 2f, h / 2f + 0.5f, ih / 2f, new Rgba(250, 140, 30));
                c.Rect(3, 3, 2, 2, new Rgba(60, 30, 10));
                c.Rect(7, 3, 2, 2, new Rgba(60, 30, 10));
                c.Rect(3, 6, 6, 1, new Rgba(60, 30, 10));
                c.Rect(w / 2, 0, 1, 1, new Rgba(60, 130, 40));
                break;
        }

        // The outline must follow all drawing, as it only fills transparent pixels that touch an
        // opaque one above, below, left or right. Paint added afterwards would get no ring, and a
        // shape that touches the texture's edge gets none on that side.
        c.Outline(Colours.Ink);
        texture.MarkChanged();
        return new Sprite(texture, new RectF(0, 0, w, h), ArtScale.PixelsPerUnit, new Vector2(0.5f, 0f), name);
    }
}
