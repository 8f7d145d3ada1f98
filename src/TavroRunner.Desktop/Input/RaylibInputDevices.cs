using System.Numerics;
using Raylib_cs;
using TavroRunner.Engine.Input;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Desktop.Input;

/// <summary>
/// The devices through Raylib. Raylib compares button states from one look at the events to the next, so a
/// click pressed and released between two looks is never seen; the window therefore looks many times a frame
/// (<see cref="Sample"/> after each), and every press seen at any look is kept here until the frame takes it.
/// Where the display's raw presses can be read (X11), they alone count the pointer's presses, so a press
/// and release that arrive together still count, and once; and they say which modifiers were held at each
/// press of Tab and Enter. Elsewhere a key counts the modifiers down at the look that saw it, or pressed before
/// it in that look.
/// </summary>
internal sealed class RaylibInputDevices(ILog log, X11PointerTaps? taps, X11KeyChords? chords) : IInputDevices, IDisposable
{
    /// <summary>Raylib follows this many gamepads.</summary>
    private const int PadSlots = 4;

    private static readonly (GamepadButton Raylib, PadButton Ours)[] s_buttons =
    [
        (GamepadButton.RightFaceDown, PadButton.South),
        (GamepadButton.RightFaceRight, PadButton.East),
        (GamepadButton.RightFaceLeft, PadButton.West),
        (GamepadButton.RightFaceUp, PadButton.North),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp),
        (GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder),
        (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.LeftTrigger2, PadButton.LeftTrigger),
        (GamepadButton.RightTrigger2, PadButton.RightTrigger),
        (GamepadButton.MiddleLeft, PadButton.Select),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.LeftThumb, PadButton.LeftStick),
        (GamepadButton.RightThumb, PadButton.RightStick),
    ];

    private readonly bool[] _connected = new bool[PadSlots];
    private readonly List<KeyPress> _keys = [];
    private readonly List<KeyPress> _chordPresses = [];
    private readonly KeyChordMatcher _chordMatcher = new();
    private readonly List<KeyCode> _repeats = [];
    private readonly HashSet<KeyCode> _watched = [];
    private readonly List<PadButton> _buttons = [];
    private bool _pointerPressed;
    private bool _rawPressWaiting;
    private float _wheel;

    /// <summary>Keeps what the events just looked at brought; call it after every look (each frame's and the waits' between).</summary>
    public void Sample()
    {
        TakeKeys();

        if (taps is null)
        {
            _pointerPressed |= Raylib.IsMouseButtonPressed(MouseButton.Left);
        }
        else
        {
            // A raw press can be read before the window has taken in the pointer's move to it, so it is
            // judged one look later, when the pointer is where the press was.
            _pointerPressed |= _rawPressWaiting && PointerOnWindow();
            _rawPressWaiting = taps.TakePresses() > 0;
        }
        _wheel += Raylib.GetMouseWheelMove();
        foreach (var key in _watched)
        {
            if (Raylib.IsKeyPressedRepeat((KeyboardKey)key))
            {
                _repeats.Add(key);
            }
        }

        for (var pad = 0; pad < PadSlots; pad++)
        {
            if (!Connected(pad))
            {
                continue;
            }

            foreach (var (raylib, ours) in s_buttons)
            {
                if (Raylib.IsGamepadButtonPressed(pad, raylib) && !_buttons.Contains(ours))
                {
                    _buttons.Add(ours);
                }
            }
        }
    }

    private void TakeKeys()
    {
        if (chords is not null)
        {
            _chordPresses.Clear();
            chords.TakePresses(_chordPresses);
            foreach (var press in _chordPresses)
            {
                _chordMatcher.Record(press);
            }
        }

        var lookStart = _keys.Count;
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            var code = (KeyCode)key;
            if (Enum.IsDefined(code))
            {
                _keys.Add(new KeyPress(code, _chordMatcher.Take(code) ?? HeldInLook(lookStart)));
            }
        }

        _chordMatcher.EndLook();
    }

    /// <summary>The modifiers down now or pressed earlier in this look, which began at <paramref name="lookStart"/> in the keys kept.</summary>
    private KeyModifiers HeldInLook(int lookStart)
    {
        var held = KeyModifiers.None;
        held |= Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift) ? KeyModifiers.Shift : KeyModifiers.None;
        held |= Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt) ? KeyModifiers.Alt : KeyModifiers.None;
        for (var i = lookStart; i < _keys.Count; i++)
        {
            held |= _keys[i].Key is KeyCode.LeftShift or KeyCode.RightShift ? KeyModifiers.Shift
                : _keys[i].Key is KeyCode.LeftAlt or KeyCode.RightAlt ? KeyModifiers.Alt : KeyModifiers.None;
        }

        return held;
    }

    public void TakePressedKeys(List<KeyPress> into)
    {
        into.AddRange(_keys);
        _keys.Clear();
    }

    public void TakeRepeatedKeys(ReadOnlySpan<KeyCode> watched, List<KeyCode> into)
    {
        // The keys asked for are watched from now on; a repeat happens only once a key is held anyway.
        foreach (var key in watched)
        {
            _watched.Add(key);
        }

        into.AddRange(_repeats);
        _repeats.Clear();
    }

    public bool TakePointerPress()
    {
        var pressed = _pointerPressed;
        _pointerPressed = false;
        return pressed;
    }

    public bool PointerDown => Raylib.IsMouseButtonDown(MouseButton.Left);

    public Vector2 PointerPosition => Raylib.GetMousePosition();

    public bool PointerOverWindow => Raylib.IsCursorOnScreen();

    public float TakeWheelMove()
    {
        var wheel = _wheel;
        _wheel = 0;
        return wheel;
    }

    public void TakePressedPadButtons(List<PadButton> into)
    {
        into.AddRange(_buttons);
        _buttons.Clear();
    }

    public Vector2 LeftStick
    {
        get
        {
            var furthest = Vector2.Zero;
            for (var pad = 0; pad < PadSlots; pad++)
            {
                if (!_connected[pad])
                {
                    continue;
                }

                var stick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
                if (stick.LengthSquared() > furthest.LengthSquared())
                {
                    furthest = stick;
                }
            }

            return furthest;
        }
    }

    public void Dispose()
    {
        taps?.Dispose();
        chords?.Dispose();
    }

    /// <summary>The display's presses are everybody's; one counts when this window has the focus and the pointer.</summary>
    private static bool PointerOnWindow()
    {
        var p = Raylib.GetMousePosition();
        return Raylib.IsWindowFocused() && p.X >= 0 && p.Y >= 0 && p.X < Raylib.GetScreenWidth() && p.Y < Raylib.GetScreenHeight();
    }

    /// <summary>Whether a pad is in this slot now; plugging one in or out is noted in the log.</summary>
    private bool Connected(int pad)
    {
        var connected = Raylib.IsGamepadAvailable(pad);
        if (connected != _connected[pad])
        {
            _connected[pad] = connected;
            log.Info(connected ? $"Input: gamepad {pad + 1} connected ({Raylib.GetGamepadName_(pad)})." : $"Input: gamepad {pad + 1} disconnected.");
        }

        return connected;
    }
}
