/*
 * Derives edges, centre and hit tests from a stored corner and size, for y-down canvas and y-up
 * world rectangles alike.
 */
using System.Numerics;

namespace TavroRunner.Engine.Primitives;

/// <summary>An axis-aligned rectangle given by its minimum corner and size.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    /// <summary>
    /// The largest y, so the top edge in the y-up world.
    /// </summary>
    public float Bottom => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>
    /// Half-open: X 0 with Width 10 takes in 0 but not 10.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    /// <summary>
    /// Strict comparisons, so rectangles that merely touch do not overlap.
    /// </summary>
    public bool Overlaps(RectF other) => X < other.Right && other.X < Right && Y < other.Bottom && other.Y < Bottom;

    public static RectF FromCenter(Vector2 center, Vector2 size) => new(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);
}
