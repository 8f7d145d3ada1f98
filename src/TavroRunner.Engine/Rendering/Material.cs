using System.Numerics;

namespace TavroRunner.Engine.Rendering;

/// <summary>How a surface samples its texture: which texture, shifted by an offset and repeated by tiling.</summary>
public sealed class Material
{
    public Texture? MainTexture { get; set; }

    /// <summary>Shift of the texture in texture widths and heights; never wrapped, the texture repeats.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>How many times the texture repeats across the surface.</summary>
    public Vector2 Tiling { get; set; } = Vector2.One;
}
