using System.Numerics;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.UI;

namespace TavroRunner.Desktop.Window;

/// <summary>
/// Where the 1280×720 canvas sits in a window of any shape: as large as fits, centred, with bars on the
/// sides or above and below. Placed on whole window pixels so the picture does not shimmer.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    public static Letterbox Fit(float windowWidth, float windowHeight)
    {
        var scale = MathF.Min(windowWidth / UiCanvas.Width, windowHeight / UiCanvas.Height);
        if (!float.IsFinite(scale) || scale <= 0)
        {
            // A minimised window has no size; any scale that maps points will do until it comes back.
            return new Letterbox(1, 0, 0);
        }

        return new Letterbox(
            scale,
            MathF.Floor((windowWidth - UiCanvas.Width * scale) / 2),
            MathF.Floor((windowHeight - UiCanvas.Height * scale) / 2));
    }

    /// <summary>The canvas's rectangle in window coordinates.</summary>
    public RectF Destination => new(OffsetX, OffsetY, UiCanvas.Width * Scale, UiCanvas.Height * Scale);

    /// <summary>Maps a window point (the pointer) to the canvas; points on the bars map outside the canvas.</summary>
    public Vector2 ToCanvas(Vector2 windowPoint) => new((windowPoint.X - OffsetX) / Scale, (windowPoint.Y - OffsetY) / Scale);
}
