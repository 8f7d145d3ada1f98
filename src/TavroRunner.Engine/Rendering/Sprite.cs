using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;

namespace TavroRunner.Engine.Rendering;

/// <summary>A region of a texture, its size in world units and the point it is placed by.</summary>
public sealed class Sprite : ISharedByClones
{
    public Sprite(Texture texture, RectF region, float pixelsPerUnit, Vector2 pivot, string name = "")
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        Texture = texture;
        Region = region;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot;
        Name = name;
    }

    /// <summary>A sprite of the whole texture with its pivot at the bottom centre.</summary>
    public static Sprite Whole(Texture texture, float pixelsPerUnit, string name = "") =>
        new(texture, new RectF(0, 0, texture.Width, texture.Height), pixelsPerUnit, new Vector2(0.5f, 0f), name);

    public Texture Texture { get; }

    /// <summary>Pixel rectangle in the texture, origin top left.</summary>
    public RectF Region { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Pivot as a fraction of the region, (0, 0) bottom left, (1, 1) top right.</summary>
    public Vector2 Pivot { get; }

    public string Name { get; }

    public Vector2 WorldSize => new(Region.Width / PixelsPerUnit, Region.Height / PixelsPerUnit);

    /// <summary>Bounds in the sprite's local units, relative to the pivot, y up.</summary>
    public RectF LocalBounds
    {
        get
        {
            var size = WorldSize;
            return new RectF(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public override string ToString() => Name;
}
