using TavroRunner.Engine.Primitives;

namespace TavroRunner.Game.Art;

/// <summary>Colour arithmetic for shading generated art.</summary>
internal static class Colours
{
    public static readonly Rgba Ink = new(24, 20, 28);

    /// <summary>The backdrops' white, for clouds, snow and stripes: a touch below full white.</summary>
    public static readonly Rgba SoftWhite = new(250, 250, 250);

    public static Rgba Shade(Rgba c, float factor) =>
        new(Clamp(c.R * factor), Clamp(c.G * factor), Clamp(c.B * factor), c.A);

    private static byte Clamp(float v) => (byte)Math.Clamp(MathF.Round(v), 0, 255);
}
