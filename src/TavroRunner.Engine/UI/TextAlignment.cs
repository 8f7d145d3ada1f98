/*
 * Lists the horizontal placements for text.
 */
namespace TavroRunner.Engine.UI;

public enum TextAlignment
{
    /// <summary>
    /// Zero, so unset fields hold this.
    /// </summary>
    Left,
    Center,
    Right,
}
