using TavroRunner.Engine.Input;
using TavroRunner.Engine.Platform;
using static TavroRunner.Desktop.Input.X11Native;

namespace TavroRunner.Desktop.Input;

/// <summary>
/// Which modifiers were held at each press of Tab and Enter on an X11 display, from its raw key events in the
/// order they happened. The window learns of a quick Shift+Tab (a script's, or a fast hand's) only once Shift is
/// up again, so its own key state would call it a plain Tab.
/// </summary>
internal sealed unsafe class X11KeyChords : IDisposable
{
    private static readonly (nuint Keysym, KeyCode Key)[] s_chordKeys =
    [
        (0xff09, KeyCode.Tab),
        (0xff0d, KeyCode.Enter),
        (0xff8d, KeyCode.KeypadEnter),
    ];

    private static readonly (nuint Keysym, KeyModifiers Modifier)[] s_modifierKeys =
    [
        (0xffe1, KeyModifiers.Shift),
        (0xffe2, KeyModifiers.Shift),
        (0xffe9, KeyModifiers.Alt),
        (0xffea, KeyModifiers.Alt),
    ];

    private readonly X11RawInput _raw;
    private readonly Dictionary<int, KeyCode> _chordKeys = [];
    private readonly Dictionary<int, KeyModifiers> _modifierKeys = [];
    private readonly HashSet<int> _modifiersDown = [];

    private X11KeyChords(X11RawInput raw)
    {
        _raw = raw;
        foreach (var (keysym, key) in s_chordKeys)
        {
            if (XKeysymToKeycode(raw.Display, keysym) is var code and not 0)
            {
                _chordKeys[code] = key;
            }
        }

        foreach (var (keysym, modifier) in s_modifierKeys)
        {
            if (XKeysymToKeycode(raw.Display, keysym) is var code and not 0)
            {
                _modifierKeys[code] = modifier;
            }
        }

        // A modifier already held when the game starts is down from the first press on.
        var keymap = stackalloc byte[KeymapBytes];
        XQueryKeymap(raw.Display, keymap);
        foreach (var code in _modifierKeys.Keys)
        {
            if ((keymap[code >> 3] & (1 << (code & 7))) != 0)
            {
                _modifiersDown.Add(code);
            }
        }
    }

    /// <summary>The chords of the X11 display the window is on, or null where there is none.</summary>
    public static X11KeyChords? TryOpen(ILog log) =>
        X11RawInput.TryOpen(log, "a very quick Shift+Tab or Alt+Enter may read as a plain Tab or Enter", RawKeyPress, RawKeyRelease) is { } raw
            ? new X11KeyChords(raw)
            : null;

    /// <summary>Appends the presses of Tab and Enter since the previous call, anywhere on the display, oldest first.</summary>
    public void TakePresses(List<KeyPress> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        while (_raw.Next(out var type, out var code, out var flags))
        {
            if (_modifierKeys.ContainsKey(code) && type == RawKeyPress)
            {
                _modifiersDown.Add(code);
            }
            else if (type == RawKeyRelease)
            {
                _modifiersDown.Remove(code);
            }
            else if (type == RawKeyPress && (flags & KeyRepeatFlag) == 0 && _chordKeys.TryGetValue(code, out var key))
            {
                into.Add(new KeyPress(key, Held()));
            }
        }
    }

    private KeyModifiers Held()
    {
        var held = KeyModifiers.None;
        foreach (var code in _modifiersDown)
        {
            held |= _modifierKeys[code];
        }

        return held;
    }

    public void Dispose() => _raw.Dispose();
}
