using TavroRunner.Engine.Primitives;

namespace TavroRunner.Engine.UI;

/// <summary>A line (or lines, split on '\n') of text, vertically centred in the element's rectangle.</summary>
public sealed class UiLabel : UiElement
{
    private string? _text = "";
    private char[] _chars = [];
    private int _charCount;

    public string Text
    {
        // Text written as characters becomes a string only when someone reads it (the renderer, once per change).
        get => _text ??= new string(_chars, 0, _charCount);
        set
        {
            CheckThreadIfAttached();
            _text = value ?? "";
        }
    }

    /// <summary>
    /// Sets the text from characters without allocating when it is unchanged or fits the buffer; for labels
    /// rewritten every frame, such as a running score.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        CheckThreadIfAttached();
        if (_text is not null ? text.SequenceEqual(_text) : text.SequenceEqual(_chars.AsSpan(0, _charCount)))
        {
            return;
        }

        if (_chars.Length < text.Length)
        {
            _chars = new char[Math.Max(text.Length, 16)];
        }

        text.CopyTo(_chars);
        _charCount = text.Length;
        _text = null;
    }

    public Rgba Color { get; set => SetChecked(ref field, value); } = Rgba.White;

    /// <summary>Glyph height in canvas pixels.</summary>
    public float FontSize { get; set => SetChecked(ref field, value); } = 32;

    public TextAlignment Alignment { get; set => SetChecked(ref field, value); } = TextAlignment.Center;
}
