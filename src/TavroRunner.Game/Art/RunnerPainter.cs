/*
 * Builds a character sprite by painting its parts from back to front, so that later parts cover
 * earlier ones where they overlap. Paint looks up the pose in s_legs and s_hover and the body
 * shape in Layout.For, and the Draw methods place their parts from those numbers. Layout
 * coordinates describe the body at rest; the vertical shift of the pose, bob, is added where each
 * part is drawn, and the feet ignore it. The front hand's position passes on to AccessoryPainter.
 */
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Rendering;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art;

/// <summary>
/// Paints one pose of a character on a 32 by 32 canvas, facing right, feet on the bottom row. The body is laid
/// out by its shape; headwear, face, pattern and accessory are drawn over it from the theme.
/// </summary>
internal static class RunnerPainter
{
    /// <summary>Pose number of the standing sprite; 0 is the jump pose and 1 to 4 the running cycle.</summary>
    public const int StandPose = -1;

    /// <summary>
    /// The pose tables hold six entries, for poses -1 to 4, so a longer running cycle also needs
    /// more rows in s_hover and s_legs.
    /// </summary>
    public const int RunFrames = 4;

    private const int Feet = 30;

    // Vertical offset of a hovering body per pose, pixels (up is negative); index = pose + 1.
    private static readonly int[] s_hover = [0, -3, 0, -1, -2, -1];

    // Foot offsets per pose: (front dx, front lift, back dx, back lift), in pixels; index = pose + 1.
    private static readonly (int Fx, int Fl, int Bx, int Bl)[] s_legs =
    [
        (0, 0, 0, 0),
        (3, 4, -3, 2),
        (4, 0, -4, 2),
        (1, 3, -1, 0),
        (-4, 2, 4, 0),
        (-1, 0, 1, 3),
    ];

    /// <summary>
    /// Returns a new texture on each call. A pose outside -1 to 4 falls outside the tables and
    /// throws.
    /// </summary>
    public static Texture Paint(CharacterTheme theme, int pose, string name)
    {
        var texture = new Texture(ArtScale.RunnerSize, ArtScale.RunnerSize, name);
        var c = new PixelCanvas(texture);
        var legs = s_legs[pose + 1];
        var layout = Layout.For(theme.Body);
        // A floater takes its offset from the table; other shapes rise one pixel on poses 1 and 3,
        // the two with the widest stride.
        var bob = theme.Body == BodyShape.floater ? s_hover[pose + 1] : pose is 1 or 3 ? -1 : 0;
        // Both arms share one value with opposite signs: on pose 1 Fx is 4, so the back arm swings
        // -2 and the front arm 2. Standing gives 0, and the jump replaces the result with -3.
        var armSwing = -Math.Sign(legs.Fx) * 2;
        if (pose == 0)
        {
            armSwing = -3;
        }

        if (theme.Accessory == Accessory.cape)
        {
            DrawCape(c, theme, layout, bob, pose);
        }

        if (theme.Accessory == Accessory.wings)
        {
            DrawWings(c, theme, layout, bob, pose);
        }

        if (theme.Accessory == Accessory.bushyTail)
        {
            DrawBushyTail(c, theme, layout, bob, pose);
        }
        else if (theme.Body is BodyShape.dino or BodyShape.animal)
        {
            DrawTail(c, theme, layout, bob);
        }

        var legColour = theme.Body is BodyShape.dino or BodyShape.blob ? theme.Skin : theme.Secondary;
        var hasLegs = theme.Body != BodyShape.floater;
        if (hasLegs)
        {
            DrawLeg(c, layout.BackHip, layout.HipY + bob, legs.Bx, legs.Bl, layout.LegWidth, Colours.Shade(legColour, 0.75f), theme);
        }

        DrawArm(c, layout.BackShoulder, layout.ShoulderY + bob, armSwing, layout, Colours.Shade(ArmColour(theme), 0.75f), theme, false);
        if (theme.Accessory == Accessory.backpack)
        {
            c.Rect(layout.Torso.X - 3, layout.Torso.Y + 1 + bob, 4, 7, theme.Accent);
            c.Rect(layout.Torso.X - 3, layout.Torso.Y + 4 + bob, 4, 1, Colours.Shade(theme.Accent, 0.7f));
        }

        DrawBody(c, theme, layout, bob, pose);
        if (hasLegs)
        {
            DrawLeg(c, layout.FrontHip, layout.HipY + bob, legs.Fx, legs.Fl, layout.LegWidth, legColour, theme);
        }

        // These copies already carry the bob, while layout itself stays at rest; passing a shifted
        // box to a method that also takes bob would shift it twice.
        PatternPainter.Paint(c, theme, layout.Torso with { Y = layout.Torso.Y + bob });
        var head = layout.Head with { Y = layout.Head.Y + bob };
        FacePainter.Paint(c, theme, head);
        HeadwearPainter.Paint(c, theme, head);
        // Drawn after face and headwear, so the near arm passes in front of them. Only this arm's
        // hand is kept, as the place for the accessory.
        var hand = DrawArm(c, layout.FrontShoulder, layout.ShoulderY + bob, -armSwing, layout, ArmColour(theme), theme, true);
        AccessoryPainter.Paint(c, theme, hand, pose);
        c.Outline(Colours.Ink);
        texture.MarkChanged();
        return texture;
    }

    private static Rgba ArmColour(CharacterTheme theme) =>
        theme.Body is BodyShape.dino or BodyShape.blob or BodyShape.animal or BodyShape.floater ? theme.Skin : theme.Primary;

    /// <summary>
    /// Blob and floater use fixed discs instead of the layout boxes, so changing their layout moves
    /// face, pattern and limbs but not the body itself.
    /// </summary>
    private static void DrawBody(PixelCanvas c, CharacterTheme t, Layout l, int bob, int pose)
    {
        var torso = l.Torso;
        var head = l.Head;
        switch (t.Body)
        {
            case BodyShape.dino:
                c.Rect(torso.X, torso.Y + bob, torso.W, torso.H, t.Skin);
                c.Rect(torso.X + 3, torso.Y + 3 + bob, torso.W - 5, torso.H - 4, t.Secondary);
                c.Rect(head.X, head.Y + bob, head.W, head.H, t.Skin);
                c.Rect(head.X, head.Y + head.H - 2 + bob, 4, 3, t.Skin);
                break;
            case BodyShape.blob:
                c.Disc(16, 17 + bob, 10.5f, t.Primary);
                c.Disc(13, 13 + bob, 3f, Rgba.Lerp(t.Primary, Rgba.White, 0.35f));
                break;
            case BodyShape.floater:
                c.Disc(16, 15 + bob, 10.5f, t.Primary);
                c.Rect(6, 15 + bob, 21, 10, t.Primary);
                // Columns 6 to 26 match the rectangle above. Neighbouring pairs share a height of
                // 1 to 3: on pose 1, x = 6 gives 1 + 7 % 3 = 2 and x = 8 gives 3.
                for (var x = 6; x < 27; x++)
                {
                    // The hem ripples: its scallops shift by one step per frame.
                    c.Rect(x, 25 + bob, 1, 1 + ((x / 2) + pose + 3) % 3, t.Primary);
                }

                c.Disc(13, 11 + bob, 3f, Rgba.Lerp(t.Primary, Rgba.White, 0.35f));
                break;
            case BodyShape.robot:
                c.Rect(torso.X, torso.Y + bob, torso.W, torso.H, t.Primary);
                c.Rect(torso.X + 2, torso.Y + 2 + bob, torso.W - 4, 3, t.Secondary);
                c.Rect(head.X + 3, head.Y + head.H + bob, 4, 1, t.Secondary);
                c.Rect(head.X, head.Y + bob, head.W, head.H, t.Skin);
                break;
            default:
                c.Rect(torso.X, torso.Y + bob, torso.W, torso.H, t.Primary);
                c.Rect(torso.X + 3, torso.Y - 1 + bob, 4, 1, t.Skin);
                c.Rect(head.X, head.Y + bob, head.W, head.H, t.Skin);
                c.Rect(head.X, head.Y + bob, 1, 1, Rgba.Transparent);
                c.Rect(head.X + head.W - 1, head.Y + bob, 1, 1, Rgba.Transparent);
                break;
        }
    }

    /// <summary>
    /// Slants the leg row by row from hip to foot. hipY includes the bob and footY does not, so a
    /// raised body gets a longer leg and the foot stays put.
    /// </summary>
    private static void DrawLeg(PixelCanvas c, int hipX, int hipY, int dx, int lift, int width, Rgba colour, CharacterTheme t)
    {
        var footY = Feet - lift;
        // A blob on the jump pose has hip and foot both on row 26, a difference of 0; the minimum
        // of 1 prevents a division by zero.
        var rows = Math.Max(1, footY - hipY);
        for (var y = hipY; y <= footY; y++)
        {
            var x = hipX + dx * (y - hipY) / rows;
            c.Rect(x, y, width, 1, colour);
        }

        var shoe = t.Body is BodyShape.dino or BodyShape.animal or BodyShape.blob ? Colours.Shade(colour, 0.8f) : Colours.Shade(t.Accent, 0.7f);
        c.Rect(hipX + dx, footY - 1, width + 2, 2, shoe);
    }

    /// <summary>Draws an arm hanging from the shoulder, swung forward by <paramref name="swing"/>; returns the hand.</summary>
    private static (int X, int Y) DrawArm(PixelCanvas c, int x, int y, int swing, Layout l, Rgba colour, CharacterTheme t, bool front)
    {
        var length = l.ArmLength;
        for (var i = 0; i < length; i++)
        {
            var ax = x + swing * i / length;
            c.Rect(ax, y + i, l.ArmWidth, 1, colour);
        }

        // The hand takes the full swing, one row below the arm's last. For the default shape on
        // pose 1 the front hand is (18 + 2 + 1, 14 + 8) = (21, 22).
        var hand = (X: x + swing + l.ArmWidth / 2, Y: y + length);
        var handColour = t.Body == BodyShape.robot ? t.Secondary : t.Skin;
        if (t.Accessory == Accessory.gloves)
        {
            c.Disc(hand.X + 0.5f, hand.Y, 2.6f, front ? t.Accent : Colours.Shade(t.Accent, 0.75f));
        }
        else if (l.ArmWidth > 2)
        {
            c.Rect(hand.X - 1, hand.Y - 1, 3, 2, front ? handColour : Colours.Shade(handColour, 0.75f));
        }

        return hand;
    }

    private static void DrawTail(PixelCanvas c, CharacterTheme t, Layout l, int bob)
    {
        var baseX = l.Torso.X;
        var baseY = l.Torso.Y + l.Torso.H - (t.Body == BodyShape.dino ? 6 : 3) + bob;
        var length = t.Body == BodyShape.dino ? 8 : 5;
        // Works leftwards column by column. The dino's 8 columns thin from 4 pixels to 1 and sink
        // by 2 rows in all; an animal's 5 columns stay 2 thick and climb one row each.
        for (var i = 0; i < length; i++)
        {
            var thick = t.Body == BodyShape.dino ? Math.Max(1, 4 - i / 2) : 2;
            var rise = t.Body == BodyShape.dino ? i / 3 : -i;
            c.Rect(baseX - i - 1, baseY - thick / 2 + rise - (t.Body == BodyShape.dino ? 0 : 0), 1, thick, t.Skin);
        }
    }

    private static void DrawCape(PixelCanvas c, CharacterTheme t, Layout l, int bob, int pose)
    {
        // In C# the remainder for pose -1 is -1, not 0, so the standing sprite takes the odd-pose
        // offset here and in the bushy tail and wings.
        var flutter = pose % 2 == 0 ? 0 : 1;
        for (var y = 0; y < 12; y++)
        {
            // Row 0 starts 1 pixel behind the torso's edge and row 11 starts 6 behind it, or 7
            // with the flutter, which moves only rows 7 to 11.
            var x = l.Torso.X - 1 - y / 2 - (y > 6 ? flutter : 0);
            c.Rect(x, l.Torso.Y + y + bob, 4 + y / 3, 1, t.Accent);
        }
    }

    private static void DrawBushyTail(PixelCanvas c, CharacterTheme t, Layout l, int bob, int pose)
    {
        var sway = pose % 2 == 0 ? 0 : 1;
        var x = l.Torso.X - 4;
        var y = l.Torso.Y + l.Torso.H - 4 + bob;
        c.Disc(x, y - 1 + sway, 3.2f, t.Skin);
        c.Disc(x - 3, y - 4 + sway, 3f, t.Skin);
        c.Disc(x - 5, y - 7 + sway, 2.2f, t.Secondary);
    }

    private static void DrawWings(PixelCanvas c, CharacterTheme t, Layout l, int bob, int pose)
    {
        var lift = pose % 2 == 0 ? 0 : 2;
        var wing = Rgba.Lerp(t.Accent, Rgba.White, 0.55f);
        var x = l.Torso.X + 1;
        var y = l.Torso.Y + 1 + bob;
        c.Disc(x - 3, y - 3 + lift, 3.6f, wing);
        c.Disc(x - 5, y + 2 + lift, 2.6f, Colours.Shade(wing, 0.9f));
    }

    /// <summary>Pixel boxes of a body shape's parts.</summary>
    internal readonly record struct Box(int X, int Y, int W, int H);

    private readonly record struct Layout(
        Box Head, Box Torso, int HipY, int BackHip, int FrontHip, int LegWidth,
        int ShoulderY, int BackShoulder, int FrontShoulder, int ArmLength, int ArmWidth)
    {
        /// <summary>
        /// The last entry serves the animal and any shape not listed, as the default branch of
        /// DrawBody does, so the two must agree on the same proportions.
        /// </summary>
        public static Layout For(BodyShape body) => body switch
        {
            BodyShape.dino => new(new Box(16, 3, 13, 10), new Box(9, 12, 12, 11), 23, 10, 15, 4, 16, 18, 19, 4, 2),
            BodyShape.blob => new(new Box(9, 7, 14, 10), new Box(9, 15, 14, 8), 26, 11, 17, 3, 17, 7, 22, 5, 2),
            BodyShape.floater => new(new Box(9, 5, 14, 10), new Box(9, 13, 14, 8), 26, 11, 17, 3, 15, 7, 22, 5, 2),
            BodyShape.robot => new(new Box(11, 3, 11, 9), new Box(10, 13, 13, 10), 23, 12, 18, 4, 14, 9, 20, 8, 3),
            _ => new(new Box(11, 3, 10, 10), new Box(11, 14, 10, 9), 23, 12, 16, 4, 15, 11, 18, 8, 3),
        };
    }
}
