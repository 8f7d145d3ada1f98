using System.Numerics;
using TavroRunner.Engine.Core;

namespace TavroRunner.Engine.Rendering;

/// <summary>
/// A rectangle in the world filled with its own material's texture, centred on its object and scaled
/// with it. Each surface owns its material, so changing one never changes another.
/// </summary>
[Cloneable]
public sealed partial class TexturedSurface : Component
{
    public TexturedSurface() => Material = new Material(this);

    /// <summary>Width and height in world units before the object's scale.</summary>
    public Vector2 Size { get; set => SetChecked(ref field, value); } = Vector2.One;

    public Material Material { get; private set; }

    public int SortingOrder { get; set => SetChecked(ref field, value); }
}
