namespace TavroRunner.Engine.Rendering;

/// <summary>What a <see cref="DrawItem"/> asks the host to draw.</summary>
public enum DrawItemKind
{
    /// <summary>A region of a texture into a rectangle, possibly rotated; a source past the texture's edges repeats it.</summary>
    Textured,

    /// <summary>A rectangle of plain colour.</summary>
    Filled,

    /// <summary>A label's text inside its rectangle.</summary>
    Text,
}
