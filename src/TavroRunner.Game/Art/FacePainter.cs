/*
 * Draws one of several faces as small shapes placed relative to the head box, so the face follows
 * the head wherever a pose puts it. Paint works out shared anchors for eye and mouth, then picks
 * the shapes by face kind, with Eye supplying the ordinary eye. Later shapes overwrite earlier
 * ones, so the order inside a case matters. Several faces reach past the box's right side.
 */
using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Catalogue;
using Box = TavroRunner.Game.Art.RunnerPainter.Box;

namespace TavroRunner.Game.Art;

/// <summary>Draws the face in the front (right) half of the head box.</summary>
internal static class FacePainter
{
    private static readonly Rgba s_eyeWhite = new(250, 250, 245);

    public static void Paint(PixelCanvas c, CharacterTheme t, Box h)
    {
        var ink = Colours.Ink;
        // The eye starts four columns in from the right side: a box at X = 10 with W = 12 gives ex
        // = 18, and the eye fills columns 18 and 19.
        var ex = h.X + h.W - 4;
        var ey = h.Y + 3;
        var mouthY = h.Y + h.H - 3;
        switch (t.Face)
        {
            case FaceKind.snout:
                c.Rect(h.X + h.W, h.Y + 4, 3, 4, Rgba.Lerp(t.Skin, Rgba.White, 0.3f));
                c.Rect(h.X + h.W + 1, h.Y + 4, 2, 1, ink);
                // One column further back than usual, to leave room before the snout, which starts
                // just outside the box.
                Eye(c, ex - 1, ey);
                break;
            case FaceKind.beak:
                c.Rect(h.X + h.W, h.Y + 4, 3, 2, new Rgba(245, 160, 30));
                c.Rect(h.X + h.W, h.Y + 6, 2, 1, new Rgba(210, 120, 20));
                Eye(c, ex - 1, ey);
                break;
            case FaceKind.visor:
                // Ends one column beyond the box and replaces the eyes. HeadwearPainter leaves the
                // face guard off a helmet for this face.
                c.Rect(h.X + 3, ey, h.W - 2, 3, t.Accent);
                c.Rect(h.X + h.W - 3, ey, 2, 1, Rgba.White);
                break;
            case FaceKind.skull:
                c.Rect(ex - 3, ey, 3, 3, ink);
                c.Rect(ex + 1, ey, 3, 3, ink);
                c.Rect(ex - 1, mouthY, 5, 1, ink);
                c.Set(ex, mouthY + 1, ink);
                c.Set(ex + 2, mouthY + 1, ink);
                break;
            case FaceKind.mask:
                c.Rect(h.X + 1, ey - 1, h.W + 1, 4, t.Accent);
                c.Rect(ex - 1, ey, 4, 1, s_eyeWhite);
                c.Set(ex + 1, ey, ink);
                break;
            case FaceKind.moustache:
                Eye(c, ex, ey);
                c.Rect(h.X + h.W - 1, ey + 3, 2, 2, Rgba.Lerp(t.Skin, Rgba.White, 0.2f));
                // Painted after the nose, covering its lower left pixel so that the nose seems to
                // rest on the moustache.
                c.Rect(ex - 2, ey + 4, 6, 2, t.Hair);
                break;
            case FaceKind.beard:
                Eye(c, ex, ey);
                // Starts at h.Y + 6 and ends one row below the box; the next rectangle adds two
                // rows, narrower by one column on each side, to round off the chin.
                c.Rect(h.X + 3, ey + 3, h.W - 3, h.H - 5, t.Hair);
                c.Rect(h.X + 4, ey + 3 + h.H - 5, h.W - 5, 2, t.Hair);
                break;
            case FaceKind.fangs:
                Eye(c, ex, ey);
                // Recolours the upper pupil pixel that Eye has just drawn, so it has to follow
                // that call.
                c.Set(ex + 1, ey, new Rgba(220, 30, 30));
                c.Rect(ex - 1, mouthY, 4, 1, ink);
                c.Set(ex - 1, mouthY + 1, Rgba.White);
                c.Set(ex + 2, mouthY + 1, Rgba.White);
                break;
            case FaceKind.goggles:
                c.Rect(h.X + 1, ey, h.W, 1, Colours.Shade(t.Accent, 0.6f));
                c.Rect(ex - 2, ey - 1, 3, 3, t.Accent);
                c.Rect(ex + 2, ey - 1, 3, 3, t.Accent);
                c.Set(ex - 1, ey, Rgba.White);
                c.Set(ex + 3, ey, Rgba.White);
                c.Rect(ex, mouthY, 3, 1, ink);
                break;
            case FaceKind.stitches:
                Eye(c, ex, ey);
                c.Line(h.X + 2, h.Y + 2, h.X + 5, h.Y + 5, ink);
                c.Set(h.X + 4, h.Y + 2, ink);
                c.Set(h.X + 2, h.Y + 4, ink);
                c.Rect(ex - 1, mouthY, 4, 1, ink);
                break;
            case FaceKind.bigEyes:
                c.Disc(ex - 3.5f, ey, 2.6f, s_eyeWhite);
                c.Disc(ex + 1.5f, ey, 2.6f, s_eyeWhite);
                // Each pupil sits right of its disc's centre, which makes the eyes look ahead.
                c.Rect(ex - 3, ey - 1, 2, 2, ink);
                c.Rect(ex + 2, ey - 1, 2, 2, ink);
                c.Rect(ex - 1, ey + 3, 2, 2, t.Accent);
                break;
            default:
                Eye(c, ex, ey);
                c.Rect(ex, mouthY, 3, 1, ink);
                break;
        }
    }

    /// <summary>
    /// The pupil takes the right-hand column of the two, so the eye looks the way the runner faces.
    /// </summary>
    private static void Eye(PixelCanvas c, int x, int y)
    {
        c.Rect(x, y, 2, 2, s_eyeWhite);
        c.Rect(x + 1, y, 1, 2, Colours.Ink);
    }
}
