using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Rendering;

namespace TavroRunner.Game.Art;

/// <summary>
/// How far apart two colours read, as the ratio of their relative luminances (1:1 to 21:1, the usual
/// measure for text against its background), and the obstacles' guarantee of standing out from their sky.
/// </summary>
public static class Contrast
{
    /// <summary>The least an obstacle's body may stand out from the sky behind it.</summary>
    public const double MinObstacleRatio = 3;

    /// <summary>Aimed for when an obstacle has to be shaded, so rounding can never land it just under the line.</summary>
    private const double ShadedObstacleRatio = 3.3;

    private const int ShadeSteps = 20;

    public static double Luminance(Rgba c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    public static double Ratio(double luminanceA, double luminanceB) =>
        (Math.Max(luminanceA, luminanceB) + 0.05) / (Math.Min(luminanceA, luminanceB) + 0.05);

    /// <summary>The mean luminance of the sky's rows behind the obstacles, across its whole width.</summary>
    public static double ObstacleBandLuminance(Texture sky)
    {
        ArgumentNullException.ThrowIfNull(sky);
        double sum = 0;
        var count = 0;
        for (var y = ArtScale.ObstacleBandTopRow; y < ArtScale.ObstacleBandBottomRow; y++)
        {
            for (var x = 0; x < sky.Width; x++)
            {
                sum += Luminance(sky[x, y]);
                count++;
            }
        }

        return sum / count;
    }

    /// <summary>The mean luminance of an obstacle's body: its opaque pixels, the ink outline left out.</summary>
    public static double BodyLuminance(Texture obstacle)
    {
        ArgumentNullException.ThrowIfNull(obstacle);
        double sum = 0;
        var count = 0;
        foreach (var packed in obstacle.Pixels)
        {
            if (IsBody(packed))
            {
                sum += Luminance(Rgba.FromPacked(packed));
                count++;
            }
        }

        return count == 0 ? 0 : sum / count;
    }

    /// <summary>
    /// Lightens an obstacle's body over a dark sky, or darkens it over a light one, just enough to stand out;
    /// one that already does is left as painted.
    /// </summary>
    internal static void StandOut(Texture obstacle, double bandLuminance)
    {
        if (Ratio(BodyLuminance(obstacle), bandLuminance) >= MinObstacleRatio)
        {
            return;
        }

        // Towards whichever end leaves more room from the sky.
        var towards = Ratio(1, bandLuminance) >= Ratio(0, bandLuminance) ? Rgba.White : Rgba.Black;
        var painted = (uint[])obstacle.Pixels.Clone();
        for (var step = 1; step <= ShadeSteps; step++)
        {
            var t = step / (float)ShadeSteps;
            for (var i = 0; i < painted.Length; i++)
            {
                if (IsBody(painted[i]))
                {
                    var colour = Rgba.FromPacked(painted[i]);
                    obstacle.Pixels[i] = Rgba.Lerp(colour, towards, t).WithAlpha(colour.A).Packed;
                }
            }

            if (Ratio(BodyLuminance(obstacle), bandLuminance) >= ShadedObstacleRatio)
            {
                break;
            }
        }

        obstacle.MarkChanged();
    }

    private static bool IsBody(uint packed) => (packed >> 24) != 0 && packed != Colours.Ink.Packed;

    private static double Linear(byte channel)
    {
        var c = channel / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }
}
