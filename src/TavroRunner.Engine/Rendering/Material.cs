using System.Numerics;
using TavroRunner.Engine.Core;

namespace TavroRunner.Engine.Rendering;

/// <summary>How a surface samples its texture: which texture, shifted by an offset and repeated by tiling.</summary>
[Cloneable]
public sealed partial class Material
{
    private readonly Component _surface;

    internal Material(Component surface) => _surface = surface;

    public Texture? MainTexture { get; set => _surface.SetChecked(ref field, value); }

    /// <summary>Shift of the texture in texture widths and heights; never wrapped, the texture repeats.</summary>
    public Vector2 Offset { get; set => _surface.SetChecked(ref field, value); }

    /// <summary>How many times the texture repeats across the surface.</summary>
    public Vector2 Tiling { get; set => _surface.SetChecked(ref field, value); } = Vector2.One;
}
