using TavroRunner.Engine.Primitives;

namespace TavroRunner.Engine.UI;

/// <summary>A line (or lines, split on '\n') of text, vertically centred in the element's rectangle.</summary>
public sealed class UiLabel : UiElement
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            CheckThreadIfAttached();
            _text = value ?? "";
        }
    }

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Glyph height in canvas pixels.</summary>
    public float FontSize { get; set; } = 32;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
}
