using System.Numerics;
using TavroRunner.Desktop.Window;
using TavroRunner.Engine.Input;

namespace TavroRunner.Desktop.Input;

/// <summary>
/// Turns what the devices did since the previous frame into the stage's input: the game's bindings of the
/// primary and pause actions, Esc and the gamepad's east button for back, Enter and south for confirm, arrows, Tab, the
/// d-pad and the left stick for moving focus, and Page Up and Page Down, repeating while held, for paging
/// through a list. F11 and Alt+Enter belong to the window.
/// </summary>
internal sealed class InputGatherer(Func<ActionBindings> bindings)
{
    /// <summary>
    /// Where the pointer is said to be once it has left the window: far off the canvas, so no button stays lit
    /// as hovered. A press held from inside is still followed (a drag of the roster).
    /// </summary>
    private static readonly Vector2 s_outsideTheWindow = new(-100_000, -100_000);

    /// <summary>How far the stick must lean to move focus once; it must come back under half that to move again.</summary>
    private const float StickPush = 0.6f;

    /// <summary>
    /// Keys that step through a list a page at a time, and go on stepping while held. The arrows move the
    /// focus ring instead, so they never scroll as well.
    /// </summary>
    private static readonly KeyCode[] s_steppingKeys = [KeyCode.PageUp, KeyCode.PageDown];

    private readonly List<KeyPress> _keys = [];
    private readonly List<KeyCode> _repeats = [];
    private readonly List<PadButton> _buttons = [];
    private int _stickX;
    private int _stickY;

    /// <summary>F11 or Alt+Enter went down in the frame last gathered.</summary>
    public bool FullscreenToggled { get; private set; }

    public InputFrame Gather(IInputDevices devices, Letterbox box)
    {
        ArgumentNullException.ThrowIfNull(devices);
        _keys.Clear();
        _buttons.Clear();
        _repeats.Clear();
        devices.TakePressedKeys(_keys);
        devices.TakeRepeatedKeys(s_steppingKeys, _repeats);
        devices.TakePressedPadButtons(_buttons);

        var actions = bindings();
        // Each Enter and Tab with the modifiers as they were when it went down: a quick Shift+Tab goes back even
        // though Shift is up again by the time the frame comes.
        var altEnter = Enter(KeyModifiers.Alt);
        var plainEnter = Enter(KeyModifiers.None);
        FullscreenToggled = Key(KeyCode.F11) || altEnter;

        var (stickX, stickY) = StickSteps(devices.LeftStick);
        return new InputFrame
        {
            PointerPressed = devices.TakePointerPress(),
            PointerHeld = devices.PointerDown,
            PointerPosition = devices.PointerOverWindow || devices.PointerDown ? box.ToCanvas(devices.PointerPosition) : s_outsideTheWindow,
            PrimaryActionPressed = Any(actions.PrimaryKeys, actions.PrimaryButtons),
            BackPressed = Key(KeyCode.Escape) || Button(PadButton.East),
            PausePressed = Any(actions.PauseKeys, actions.PauseButtons),
            ConfirmPressed = plainEnter || Button(PadButton.South),
            FocusMoveX = Direction(Key(KeyCode.Left) || Button(PadButton.DpadLeft), Key(KeyCode.Right) || Button(PadButton.DpadRight), stickX),
            FocusMoveY = Direction(Key(KeyCode.Up) || Button(PadButton.DpadUp), Key(KeyCode.Down) || Button(PadButton.DpadDown), stickY),
            FocusCycle = TabStep(),
            KeyPressed = _keys.Count > 0 ? _keys[0].Key : KeyCode.None,
            PadButtonPressed = _buttons.Count > 0 ? _buttons[0] : PadButton.None,
            WheelDelta = devices.TakeWheelMove(),
            PageSteps = Steps(KeyCode.PageDown) - Steps(KeyCode.PageUp),
        };
    }

    private bool Key(KeyCode key)
    {
        foreach (var press in _keys)
        {
            if (press.Key == key)
            {
                return true;
            }
        }

        return false;
    }

    private bool Any(IReadOnlyList<KeyCode> keys, IReadOnlyList<PadButton> buttons)
    {
        for (var i = 0; i < keys.Count; i++)
        {
            if (Key(keys[i]))
            {
                return true;
            }
        }

        for (var i = 0; i < buttons.Count; i++)
        {
            if (Button(buttons[i]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether Enter went down with Alt held (<paramref name="alt"/> is Alt) or without it (None).</summary>
    private bool Enter(KeyModifiers alt)
    {
        foreach (var press in _keys)
        {
            if (press.Key is KeyCode.Enter or KeyCode.KeypadEnter && (press.Held & KeyModifiers.Alt) == alt)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The first Tab of the frame: forward, or back with Shift held.</summary>
    private int TabStep()
    {
        foreach (var press in _keys)
        {
            if (press.Key == KeyCode.Tab)
            {
                return press.Held.HasFlag(KeyModifiers.Shift) ? -1 : 1;
            }
        }

        return 0;
    }

    private bool Button(PadButton button) => _buttons.Contains(button);

    /// <summary>Each press of the key and each repeat while it is held is one step.</summary>
    private int Steps(KeyCode key)
    {
        var steps = 0;
        foreach (var press in _keys)
        {
            steps += press.Key == key ? 1 : 0;
        }

        foreach (var k in _repeats)
        {
            steps += k == key ? 1 : 0;
        }

        return steps;
    }

    private static int Direction(bool negative, bool positive, int stick) =>
        negative != positive ? (positive ? 1 : -1) : stick;

    /// <summary>One step each time the stick leans past <see cref="StickPush"/>; holding it there moves no further.</summary>
    private (int X, int Y) StickSteps(Vector2 stick)
    {
        return (Step(stick.X, ref _stickX), Step(stick.Y, ref _stickY));

        static int Step(float axis, ref int held)
        {
            if (MathF.Abs(axis) < StickPush / 2)
            {
                held = 0;
                return 0;
            }

            if (held != 0 || MathF.Abs(axis) < StickPush)
            {
                return 0;
            }

            held = MathF.Sign(axis);
            return held;
        }
    }
}
