/*
 * Turns keys and gamepad buttons into display text through two stateless switch expressions. The
 * overloads differ in their fallback: an unlisted key shows its enum member name, while an
 * unlisted button shows "none".
 */
namespace TavroRunner.Engine.Input;

/// <summary>How a key or gamepad button is named to the player, in hints and on the settings screen.</summary>
public static class InputNames
{
    /// <summary>
    /// Top-row digits are cast straight to a character, so their enum values must be the character
    /// codes of 0 to 9. Keypad digits use the distance from Keypad0, so Keypad7 gives "Keypad 7"
    /// and those members must stay consecutive. Renaming a member that reaches the last arm changes
    /// the text the player sees; a value with no member shows as its number.
    /// </summary>
    public static string Of(KeyCode key) => key switch
    {
        >= KeyCode.Digit0 and <= KeyCode.Digit9 => ((char)key).ToString(),
        >= KeyCode.Keypad0 and <= KeyCode.Keypad9 => $"Keypad {(int)(key - KeyCode.Keypad0)}",
        KeyCode.Escape => "Esc",
        KeyCode.Apostrophe => "'",
        KeyCode.Comma => ",",
        KeyCode.Minus => "-",
        KeyCode.Period => ".",
        KeyCode.Slash => "/",
        KeyCode.Semicolon => ";",
        KeyCode.Equal => "=",
        KeyCode.LeftBracket => "[",
        KeyCode.Backslash => "\\",
        KeyCode.RightBracket => "]",
        KeyCode.Grave => "`",
        KeyCode.PageUp => "Page Up",
        KeyCode.PageDown => "Page Down",
        KeyCode.KeypadEnter => "Keypad Enter",
        KeyCode.LeftShift => "Left Shift",
        KeyCode.RightShift => "Right Shift",
        KeyCode.LeftControl => "Left Ctrl",
        KeyCode.RightControl => "Right Ctrl",
        KeyCode.LeftAlt => "Left Alt",
        KeyCode.RightAlt => "Right Alt",
        KeyCode.None => "none",
        _ => key.ToString(),
    };

    /// <summary>
    /// A new button needs its own arm here, or it reads the same as PadButton.None.
    /// </summary>
    public static string Of(PadButton button) => button switch
    {
        PadButton.South => "A / Cross",
        PadButton.East => "B / Circle",
        PadButton.West => "X / Square",
        PadButton.North => "Y / Triangle",
        PadButton.DpadUp => "D-pad up",
        PadButton.DpadRight => "D-pad right",
        PadButton.DpadDown => "D-pad down",
        PadButton.DpadLeft => "D-pad left",
        PadButton.LeftShoulder => "Left bumper",
        PadButton.RightShoulder => "Right bumper",
        PadButton.LeftTrigger => "Left trigger",
        PadButton.RightTrigger => "Right trigger",
        PadButton.Select => "Select",
        PadButton.Start => "Start",
        PadButton.LeftStick => "Left stick",
        PadButton.RightStick => "Right stick",
        _ => "none",
    };
}
