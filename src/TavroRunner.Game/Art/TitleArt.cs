/*
 * Paints two small textures pixel by pixel in code and wraps each in a sprite. Each sprite is
 * built on first use and then shared, so every caller gets the same instance.
 */
using System.Numerics;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Rendering;

namespace TavroRunner.Game.Art;

/// <summary>The title screen's own sprites: the sunburst behind the name and the frame of the little TV.</summary>
public static class TitleArt
{
    private const int BurstSize = 96;
    private const int BurstRays = 12;
    private const float MaxRayAlpha = 120;
    private const int TvWidth = 48;
    private const int TvHeight = 40;

    private static readonly Lazy<Sprite> s_sunburst = new(() => new Sprite(PaintSunburst(), new RectF(0, 0, BurstSize, BurstSize), 10, new Vector2(0.5f), "sunburst"));
    private static readonly Lazy<Sprite> s_tvFrame = new(() => Sprite.Whole(PaintTv(), 1, "tvFrame"));

    /// <summary>Soft rays fading outwards; they turn slowly behind the game's name.</summary>
    public static Sprite Sunburst => s_sunburst.Value;

    /// <summary>A small retro TV set with an empty screen, 48×40 texels; the screen is the inner 36×26 from (6, 5).</summary>
    public static Sprite TvFrame => s_tvFrame.Value;

    private static Texture PaintSunburst()
    {
        var texture = new Texture(BurstSize, BurstSize, "sunburst");
        // The centre lies between pixels 47 and 48, which keeps the burst symmetrical on an even
        // size.
        var centre = new Vector2(BurstSize / 2f - 0.5f);
        var radius = BurstSize / 2f;
        for (var y = 0; y < BurstSize; y++)
        {
            for (var x = 0; x < BurstSize; x++)
            {
                var d = new Vector2(x, y) - centre;
                var r = d.Length();
                // Cuts the circle into 24 sectors of 15 degrees, and the even ones become rays. A
                // pixel straight to the right has angle 0, which gives sector 12, so it is lit.
                var sector = (int)MathF.Floor((MathF.Atan2(d.Y, d.X) + MathF.PI) / (2 * MathF.PI) * BurstRays * 2);

                // Rays fade towards the rim, so the burst melts into any sky.
                var fade = 1 - r / radius;
                // The radius test also guards the alpha: in the corners fade is below 0 and must
                // not reach the byte cast. Halfway out, at r = 24, alpha is 60.
                texture[x, y] = r is > 6 and < BurstSize / 2f && sector % 2 == 0
                    ? new Rgba(255, 236, 170, (byte)(MaxRayAlpha * fade))
                    : Rgba.Transparent;
            }
        }

        texture.MarkChanged();
        return texture;
    }

    private static Texture PaintTv()
    {
        var texture = new Texture(TvWidth, TvHeight, "tvFrame");
        var body = new Rgba(120, 78, 52);
        var bodyDark = new Rgba(84, 52, 36);
        var screenEdge = new Rgba(30, 30, 40);
        var knob = new Rgba(230, 200, 120);
        for (var y = 0; y < TvHeight; y++)
        {
            for (var x = 0; x < TvWidth; x++)
            {
                // The body fills rows 2 to 35, leaving two rows above for the antennas and four
                // below for the legs.
                var inBody = y >= 2 && y < TvHeight - 4;
                var inScreen = x >= 6 && x < 42 && y >= 5 && y < 31;
                // A frame one pixel wide around the screen.
                var onScreenEdge = x >= 5 && x < 43 && y >= 4 && y < 32 && !inScreen;
                var leg = y >= TvHeight - 4 && (x is >= 8 and < 12 || x is >= 36 and < 40);
                var antenna = y < 2 && (x == 18 || x == 29);
                // The first match wins, so the order matters: screen and edge must come before the
                // body that surrounds them, and the knobs before the dark bottom row they cross at
                // y = 35.
                texture[x, y] = inScreen ? Rgba.Transparent
                    : onScreenEdge ? screenEdge
                    : inBody && y >= 32 && (x == 14 || x == 34) ? knob
                    : inBody ? (y == TvHeight - 5 || x == 0 || x == TvWidth - 1 ? bodyDark : body)
                    : leg || antenna ? bodyDark
                    : Rgba.Transparent;
            }
        }

        texture.MarkChanged();
        return texture;
    }
}
