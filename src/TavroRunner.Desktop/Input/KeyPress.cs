using TavroRunner.Engine.Input;

namespace TavroRunner.Desktop.Input;

/// <summary>A key that went down, with the modifiers that were held at that moment (not when the frame came).</summary>
internal readonly record struct KeyPress(KeyCode Key, KeyModifiers Held);
