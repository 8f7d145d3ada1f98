using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Rendering;

namespace TavroRunner.Engine.UI;

/// <summary>A sprite, or a plain colour when it has none, stretched over the element's rectangle.</summary>
public sealed class UiImage : UiElement
{
    public Sprite? Sprite { get; set; }

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>A press on the image goes no further (panels, modal backdrops).</summary>
    public bool BlocksPointer { get; set; }

    internal override bool CatchesPointer => BlocksPointer;
}
