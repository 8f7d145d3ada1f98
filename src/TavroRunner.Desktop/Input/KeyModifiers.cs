namespace TavroRunner.Desktop.Input;

/// <summary>The modifier keys that change what another key does: Shift+Tab goes back, Alt+Enter goes full screen.</summary>
[Flags]
internal enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Alt = 2,
}
