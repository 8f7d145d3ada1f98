using TavroRunner.Engine.Primitives;

namespace TavroRunner.Game.Art;

/// <summary>Colour arithmetic for shading generated art.</summary>
internal static class Colours
{
    public static readonly Rgba Ink = new(24, 20, 28);

    public static Rgba Shade(Rgba c, float factor) =>
        new(Clamp(c.R * factor), Clamp(c.G * factor), Clamp(c.B * factor), c.A);

    public static Rgba Mix(Rgba a, Rgba b, float t) =>
        new(Clamp(a.R + (b.R - a.R) * t), Clamp(a.G + (b.G - a.G) * t), Clamp(a.B + (b.B - a.B) * t), Clamp(a.A + (b.A - a.A) * t));

    /// <summary>Perceived brightness from 0 to 1 (Rec. 601 weights).</summary>
    public static float Luminance(Rgba c) => (0.299f * c.R + 0.587f * c.G + 0.114f * c.B) / 255f;

    private static byte Clamp(float v) => (byte)Math.Clamp(MathF.Round(v), 0, 255);
}
