using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;

namespace TavroRunner.Engine.Rendering;

/// <summary>Draws a sprite at its object's world placement. Higher sorting orders draw on top.</summary>
[Cloneable]
public sealed partial class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set => SetChecked(ref field, value); }

    public int SortingOrder { get; set => SetChecked(ref field, value); }

    public Rgba Tint { get; set => SetChecked(ref field, value); } = Rgba.White;

    public bool FlipX { get; set => SetChecked(ref field, value); }
}
