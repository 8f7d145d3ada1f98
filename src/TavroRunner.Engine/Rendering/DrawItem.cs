using System.Numerics;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.UI;

namespace TavroRunner.Engine.Rendering;

/// <summary>
/// One thing to draw on the 1280×720 canvas (pixels, origin top left, y down). Hosts draw the items of a
/// <see cref="DrawList"/> in order, each clipped to <see cref="Clip"/> when <see cref="HasClip"/> is set.
/// </summary>
public readonly record struct DrawItem
{
    public DrawItemKind Kind { get; init; }

    /// <summary>The texture of a <see cref="DrawItemKind.Textured"/> item.</summary>
    public Texture? Texture { get; init; }

    /// <summary>
    /// Texture pixels to sample, origin top left. It may reach past the texture's edges (the texture repeats)
    /// and a negative width mirrors the image left to right.
    /// </summary>
    public RectF Source { get; init; }

    /// <summary>
    /// Where on the canvas: for a rotated item, <see cref="RectF.X"/> and <see cref="RectF.Y"/> give the point
    /// the item turns about, and <see cref="Origin"/> that point's place inside the rectangle.
    /// </summary>
    public RectF Destination { get; init; }

    public Vector2 Origin { get; init; }

    /// <summary>Clockwise on the canvas, in degrees.</summary>
    public float RotationDegrees { get; init; }

    /// <summary>The tint of a texture, the fill colour, or the text colour.</summary>
    public Rgba Color { get; init; }

    public string? Text { get; init; }

    /// <summary>Glyph height in canvas pixels.</summary>
    public float FontSize { get; init; }

    public TextAlignment Alignment { get; init; }

    public bool HasClip { get; init; }

    public RectF Clip { get; init; }
}
