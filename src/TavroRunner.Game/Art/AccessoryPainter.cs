/*
 * Draws a hand-held item with a few canvas primitives, placed by offsets from the hand point the
 * caller passes in. Paint picks the drawing by the theme's accessory and writes straight into the
 * given canvas, keeping no state between calls. Within one drawing later calls cover earlier ones,
 * so their order matters. Rows count downward, and the fixed rows near 29 assume the 32-pixel
 * runner canvas.
 */
using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art;

/// <summary>Draws what a character carries, in or at its front hand; capes and backpacks are drawn with the body.</summary>
internal static class AccessoryPainter
{
    private static readonly Rgba s_wood = new(150, 95, 45);
    private static readonly Rgba s_steel = new(190, 195, 205);
    private static readonly Rgba s_white = new(245, 245, 240);

    public static void Paint(PixelCanvas c, CharacterTheme t, (int X, int Y) hand, int pose)
    {
        var (x, y) = hand;
        var a = t.Accent;
        switch (t.Accessory)
        {
            // With the hand at row 20, the ball's centre is at row 18 in pose 0, row 24 in odd
            // poses and row 23 in the other even ones.
            case Accessory.basketball:
                // Dribbled: the ball sits low in the stride and high in the jump.
                var by = pose == 0 ? y - 2 : y + 3 + (pose % 2);
                c.Disc(x + 3, by, 3.5f, new Rgba(235, 120, 30));
                c.Rect(x, by, 7, 1, Colours.Ink);
                c.Rect(x + 3, by - 3, 1, 7, Colours.Ink);
                break;
            case Accessory.football:
                c.Rect(x, y - 2, 6, 4, new Rgba(140, 70, 35));
                c.Rect(x + 1, y - 3, 4, 6, new Rgba(140, 70, 35));
                c.Rect(x + 1, y - 1, 4, 1, s_white);
                break;
            case Accessory.soccerBall:
                // Both caps take hold once y passes 24, so ball and mark stop together; a radius
                // of 3 round row 28 reaches row 31, the canvas's last.
                c.Disc(x + 3, Math.Min(y + 4, 28), 3f, s_white);
                c.Rect(x + 2, Math.Min(y + 3, 27), 2, 2, Colours.Ink);
                break;
            case Accessory.bat:
                c.Line(x, y, x - 4, y - 9, s_wood);
                c.Line(x - 1, y - 1, x - 5, y - 9, s_wood);
                break;
            case Accessory.racket:
                c.Line(x, y, x + 3, y - 4, Colours.Ink);
                c.Disc(x + 5, y - 7, 3f, a);
                // The smaller disc covers the middle of the first and leaves a ring of the accent
                // colour as the frame.
                c.Disc(x + 5, y - 7, 1.8f, new Rgba(230, 230, 200));
                break;
            case Accessory.hockeyStick:
                // The shaft ends at row 29 whatever the hand's height, so its slope follows the
                // pose while the blade stays at ground level.
                c.Line(x, y, x + 4, 29, s_wood);
                c.Rect(x + 4, 29, 4, 1, Colours.Ink);
                break;
            case Accessory.golfClub:
                c.Line(x, y, x + 3, 29, s_steel);
                c.Rect(x + 3, 28, 3, 2, s_steel);
                break;
            case Accessory.sword:
                c.Line(x + 1, y - 1, x + 8, y - 8, s_steel);
                c.Line(x + 2, y - 1, x + 8, y - 7, s_steel);
                c.Rect(x - 1, y - 1, 3, 1, new Rgba(250, 200, 40));
                break;
            case Accessory.wand:
                c.Line(x, y, x + 4, y - 5, s_wood);
                c.Rect(x + 4, y - 7, 3, 3, new Rgba(255, 230, 80));
                c.Set(x + 5, y - 8, new Rgba(255, 230, 80));
                break;
            case Accessory.guitar:
                c.Disc(x - 2, y - 1, 3f, a);
                c.Line(x, y - 2, x + 6, y - 7, s_wood);
                c.Set(x - 2, y - 1, Colours.Ink);
                break;
            case Accessory.wrench:
                c.Line(x, y, x + 4, y - 5, s_steel);
                c.Rect(x + 3, y - 8, 4, 3, s_steel);
                // Cuts the jaw out of the head's top edge, so it has to come after the head is
                // filled.
                c.Set(x + 5, y - 8, Rgba.Transparent);
                break;
            case Accessory.torch:
                c.Line(x, y, x + 2, y - 5, s_wood);
                c.Rect(x + 1, y - 8, 3, 3, new Rgba(255, 140, 20));
                c.Set(x + 2, y - 9, new Rgba(255, 220, 60));
                break;
            case Accessory.spatula:
                c.Line(x, y, x + 4, y - 4, s_steel);
                c.Rect(x + 4, y - 7, 3, 3, s_steel);
                break;
            case Accessory.microphone:
                c.Line(x, y, x + 2, y - 3, Colours.Ink);
                c.Disc(x + 3, y - 4, 1.6f, s_steel);
                break;
            // Accessories without a case here, such as those drawn with the body, leave the canvas
            // untouched.
            default:
                break;
        }
    }
}
