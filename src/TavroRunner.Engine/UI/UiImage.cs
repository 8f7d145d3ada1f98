using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Rendering;

namespace TavroRunner.Engine.UI;

/// <summary>A sprite, or a plain colour when it has none, stretched over the element's rectangle.</summary>
public sealed class UiImage : UiElement
{
    public Sprite? Sprite { get; set => SetChecked(ref field, value); }

    public Rgba Color { get; set => SetChecked(ref field, value); } = Rgba.White;

    /// <summary>A press on the image goes no further (panels, modal backdrops).</summary>
    public bool BlocksPointer { get; set => SetLayoutValue(ref field, value); }

    internal override bool CatchesPointer => BlocksPointer;
}
