/*
 * Draws a hat, ears, horns or hair as a few flat shapes measured from the head box, so that they
 * move with the head. Paint makes one choice by headwear kind, and shapes painted later cover
 * earlier ones, which is how bands, jewels and highlights end up on top. Smaller x is the back of
 * the head and smaller y is up, so many shapes start above the box or behind it. The canvas
 * therefore needs room around the head: long ears reach eight rows above it.
 */
using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Catalogue;
using Box = TavroRunner.Game.Art.RunnerPainter.Box;

namespace TavroRunner.Game.Art;

/// <summary>Draws what a character wears on its head, placed on the head box (face to the right).</summary>
internal static class HeadwearPainter
{
    private static readonly Rgba s_gold = new(250, 200, 40);
    private static readonly Rgba s_black = new(36, 32, 40);
    private static readonly Rgba s_white = new(245, 245, 240);

    public static void Paint(PixelCanvas c, CharacterTheme t, Box h)
    {
        // The theme's Hat colour does not reach every kind. Crown, pirate hat, halo and some
        // others use fixed colours, and hair, mohawk, spikes and mane take Hair instead.
        var a = t.Hat;
        var x = h.X;
        var y = h.Y;
        var w = h.W;
        var height = h.H;
        switch (t.Headwear)
        {
            case Headwear.cap:
                c.Rect(x, y - 1, w, 3, a);
                // The peak starts on the box's last column and sticks out three beyond it, over
                // the face.
                c.Rect(x + w - 1, y + 1, 4, 1, Colours.Shade(a, 0.75f));
                c.Rect(x + 3, y, 3, 1, Rgba.Lerp(a, s_white, 0.6f));
                break;
            case Headwear.helmet:
                c.Rect(x - 1, y - 1, w + 1, 5, a);
                c.Rect(x - 1, y + 4, 4, 3, a);
                c.Rect(x + 2, y, 2, 1, Rgba.Lerp(a, s_white, 0.6f));
                // The guard's bars cover columns x + w - 1 and x + w from row y + 4 down, where a
                // visor also lies, so the two are not combined.
                if (t.Face != FaceKind.visor)
                {
                    c.Rect(x + w - 1, y + 4, 2, 5, Colours.Shade(a, 0.6f));
                    c.Rect(x + w - 2, y + 6, 4, 1, Colours.Shade(a, 0.6f));
                }

                break;
            case Headwear.hardHat:
                c.Rect(x, y - 2, w, 4, a);
                c.Rect(x - 2, y + 1, w + 4, 2, a);
                c.Rect(x + w / 2, y - 2, 1, 3, Colours.Shade(a, 0.8f));
                break;
            case Headwear.crown:
                c.Rect(x + 1, y - 2, w - 2, 3, s_gold);
                // Three points on row y - 3, with the middle one a row taller.
                c.Set(x + 1, y - 3, s_gold);
                c.Set(x + w / 2, y - 4, s_gold);
                c.Set(x + w / 2, y - 3, s_gold);
                c.Set(x + w - 2, y - 3, s_gold);
                c.Set(x + w / 2, y - 1, new Rgba(220, 30, 60));
                break;
            case Headwear.wizardHat:
                // Slightly wider at the base than the witch's cone (w / 2 + 1 against w / 2),
                // while its brim overhangs by 2 a side instead of 3.
                c.Peak(x + w / 2, y - 3 - 0, y + 1, w / 2 + 1, a);
                c.Rect(x - 2, y + 1, w + 4, 2, a);
                c.Set(x + w / 2, y - 1, s_gold);
                c.Set(x + w / 2 - 2, y, s_gold);
                break;
            case Headwear.witchHat:
                c.Peak(x + w / 2, y - 3, y + 1, w / 2, a);
                c.Rect(x - 3, y + 1, w + 6, 2, a);
                c.Rect(x + 2, y, w - 4, 1, new Rgba(150, 60, 200));
                break;
            case Headwear.pirateHat:
                c.Rect(x - 1, y - 3, w + 2, 4, s_black);
                c.Rect(x - 3, y, w + 6, 2, s_black);
                c.Rect(x + w / 2 - 1, y - 2, 2, 2, s_white);
                break;
            case Headwear.cowboyHat:
                c.Rect(x + 1, y - 3, w - 2, 4, a);
                c.Rect(x - 3, y, w + 6, 2, a);
                c.Rect(x + 1, y - 1, w - 2, 1, Colours.Shade(a, 0.6f));
                break;
            case Headwear.santaHat:
                c.Rect(x, y + 1, w, 2, s_white);
                c.Peak(x + w / 2, y - 3, y + 1, w / 2, a);
                // The tip folded over towards the back, ending at the bobble drawn next.
                c.Rect(x - 2, y - 3, w / 2 + 2, 2, a);
                c.Disc(x - 2, y - 1, 1.6f, s_white);
                break;
            case Headwear.topHat:
                c.Rect(x + 1, y - 4, w - 2, 5, a);
                c.Rect(x - 2, y, w + 4, 2, a);
                c.Rect(x + 1, y - 1, w - 2, 1, t.Secondary);
                c.Rect(x + w / 2 - 1, y - 1, 3, 1, s_gold);
                break;
            case Headwear.chefHat:
                c.Rect(x + 1, y - 1, w - 2, 3, s_white);
                c.Disc(x + 2.5f, y - 2.5f, 2.5f, s_white);
                // The middle puff is larger and a row higher than its neighbours. Dividing by 2f
                // keeps the half pixel when the width is odd.
                c.Disc(x + w / 2f, y - 3.5f, 3f, s_white);
                c.Disc(x + w - 2.5f, y - 2.5f, 2.5f, s_white);
                break;
            case Headwear.vikingHorns:
                c.Rect(x, y - 1, w, 4, new Rgba(150, 150, 160));
                c.Rect(x + w / 2, y - 1, 1, 4, s_gold);
                // Each horn is two 2 by 2 blocks, the upper one shifted a column outwards so that
                // the horn curves away from the head.
                c.Rect(x - 2, y - 2, 2, 2, s_white);
                c.Rect(x - 3, y - 4, 2, 2, s_white);
                c.Rect(x + w, y - 2, 2, 2, s_white);
                c.Rect(x + w + 1, y - 4, 2, 2, s_white);
                break;
            case Headwear.catEars:
                // The ears are skin-coloured so that they belong to the head; Hat only tints the
                // inside, as it does for the long ears.
                c.Peak(x + 2, y - 3, y, 2, t.Skin);
                c.Peak(x + w - 3, y - 3, y, 2, t.Skin);
                c.Set(x + w - 3, y - 1, a);
                c.Set(x + 2, y - 1, a);
                break;
            case Headwear.roundEars:
                c.Disc(x + 1.5f, y, 2.5f, a);
                c.Disc(x + w - 2.5f, y, 2.5f, a);
                break;
            case Headwear.longEars:
                // Both ears stand at fixed offsets from the back, columns x + 2 to x + 4 and x + 6
                // to x + 8, whatever the box's width. The front one is a row taller.
                c.Rect(x + 2, y - 7, 3, 8, t.Skin);
                c.Rect(x + 6, y - 8, 3, 9, t.Skin);
                c.Rect(x + 3, y - 6, 1, 6, a);
                c.Rect(x + 7, y - 7, 1, 7, a);
                break;
            case Headwear.antenna:
                c.Rect(x + w / 2, y - 3, 1, 3, Colours.Shade(t.Skin, 0.6f));
                c.Rect(x + w / 2 - 1, y - 5, 3, 2, a);
                break;
            case Headwear.hair:
                c.Rect(x, y - 1, w, 3, t.Hair);
                c.Rect(x, y, 3, 6, t.Hair);
                c.Rect(x + w - 3, y + 1, 2, 1, t.Hair);
                break;
            case Headwear.mohawk:
                for (var i = 0; i < 4; i++)
                {
                    // Tops alternate between y - 3 and y - 2, and the height shrinks by the same
                    // amount, so all four tufts end on row y.
                    c.Rect(x + 2 + i * 2, y - 3 + (i % 2), 2, 4 - (i % 2), t.Hair);
                }

                break;
            case Headwear.bandana:
                c.Rect(x, y, w, 3, a);
                // Two loose ends trailing behind the head, the lower one a column further back.
                c.Rect(x - 3, y + 2, 3, 1, a);
                c.Rect(x - 4, y + 3, 3, 1, a);
                break;
            case Headwear.headband:
                c.Rect(x, y - 1, w, 2, t.Hair);
                c.Rect(x, y + 1, w, 2, a);
                break;
            case Headwear.spikes:
                // Quills lie back from the crown down over the shoulders, pale at the tips.
                for (var i = 0; i < 8; i++)
                {
                    // Multiplying before the integer division spreads the eight quills evenly, and
                    // 7 is the last index. With w = 12, i = 1 steps back 13 / 7 = 1 column and i =
                    // 7 the full 13, to x - 4; the rows likewise run from y to y + height + 3.
                    var px = x + w - 3 - i * (w + 1) / 7;
                    var py = y + i * (height + 3) / 7;
                    c.Line(px, py, px - 4, py - 3, t.Hair);
                    c.Line(px + 1, py, px - 3, py - 3, t.Hair);
                    c.Set(px - 4, py - 3, Rgba.Lerp(t.Hair, s_white, 0.6f));
                }

                // Painted last to join the quills into one mass down the back of the head,
                // covering the parts that cross it.
                c.Rect(x - 1, y, 4, height + 3, t.Hair);
                break;
            case Headwear.antlers:
                var horn = new Rgba(120, 80, 40);
                c.Rect(x + 2, y - 4, 1, 4, horn);
                c.Rect(x, y - 5, 3, 1, horn);
                c.Rect(x + 1, y - 7, 1, 2, horn);
                c.Rect(x + w - 4, y - 4, 1, 4, horn);
                c.Rect(x + w - 4, y - 5, 3, 1, horn);
                c.Rect(x + w - 2, y - 7, 1, 2, horn);
                // A small ear at the back of the head, below the antlers.
                c.Rect(x - 1, y + 2, 2, 2, t.Skin);
                break;
            case Headwear.mortarboard:
                c.Rect(x, y - 1, w, 3, a);
                c.Rect(x - 3, y - 3, w + 6, 2, a);
                c.Rect(x + w / 2, y - 3, 1, 1, s_gold);
                // The tassel hangs from the board's back corner, clear of the face.
                c.Rect(x - 3, y - 2, 1, 5, s_gold);
                break;
            case Headwear.cherry:
                c.Line(x + w / 2, y - 1, x + w / 2 + 2, y - 5, new Rgba(60, 130, 40));
                // Painted over the foot of the stalk, so the stalk seems to grow out of the fruit.
                c.Disc(x + w / 2f, y - 1, 2.2f, new Rgba(220, 20, 40));
                c.Set(x + w / 2 - 1, y - 2, s_white);
                break;
            case Headwear.mane:
                c.Rect(x - 2, y - 2, w + 2, 3, t.Hair);
                // Runs down behind the head to two rows below it; the next strip passes under the
                // chin but stops short of the front, which leaves the face open.
                c.Rect(x - 3, y, 5, height + 2, t.Hair);
                c.Rect(x - 2, y + height, w - 1, 2, t.Hair);
                c.Rect(x + w - 2, y - 1, 2, 2, t.Hair);
                break;
            case Headwear.beanie:
                c.Rect(x, y - 2, w, 4, a);
                // Recolours the beanie's lowest row as a hem, so it must follow the body.
                c.Rect(x, y + 1, w, 1, t.Secondary);
                c.Disc(x + w / 2f, y - 3, 1.6f, t.Secondary);
                break;
            case Headwear.halo:
                // Four strips form a ring with an unpainted middle. Its lowest row is y - 2, so
                // row y - 1 stays empty and the halo floats above the head.
                c.Rect(x + 2, y - 4, w - 4, 1, s_gold);
                c.Rect(x + 1, y - 3, 1, 1, s_gold);
                c.Rect(x + w - 2, y - 3, 1, 1, s_gold);
                c.Rect(x + 2, y - 2, w - 4, 1, s_gold);
                break;
            case Headwear.devilHorns:
                c.Rect(x + 1, y - 2, 2, 2, a);
                // Each tip sits one column further out than its base, mirrored on the other side.
                c.Set(x, y - 3, a);
                c.Rect(x + w - 3, y - 2, 2, 2, a);
                c.Set(x + w - 1, y - 3, a);
                break;
            case Headwear.leafHat:
                c.Rect(x + w / 2, y - 3, 1, 3, new Rgba(110, 70, 30));
                c.Rect(x + w / 2 + 1, y - 4, 3, 2, new Rgba(60, 170, 60));
                break;
            // A kind without a case of its own draws nothing and leaves the head bare.
            default:
                break;
        }
    }
}
