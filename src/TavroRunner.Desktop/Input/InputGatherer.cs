using System.Numerics;
using TavroRunner.Desktop.Window;
using TavroRunner.Engine.Input;
using TavroRunner.Engine.Settings;

namespace TavroRunner.Desktop.Input;

/// <summary>
/// Turns what the devices did since the previous frame into the stage's input: the stored jump and pause
/// bindings, Esc and the gamepad's east button for back, Enter and south for confirm, and arrows, Tab, the
/// d-pad and the left stick for moving focus. F11 and Alt+Enter belong to the window.
/// </summary>
internal sealed class InputGatherer(ISettingsStore store)
{
    /// <summary>How far the stick must lean to move focus once; it must come back under half that to move again.</summary>
    private const float StickPush = 0.6f;

    private readonly List<KeyCode> _keys = [];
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
        devices.TakePressedKeys(_keys);
        devices.TakePressedPadButtons(_buttons);

        // Read every frame: the settings screen may have just changed them, and the store answers from memory.
        var bindings = InputBindings.Load(store);
        var alt = devices.IsKeyDown(KeyCode.LeftAlt) || devices.IsKeyDown(KeyCode.RightAlt);
        var shift = devices.IsKeyDown(KeyCode.LeftShift) || devices.IsKeyDown(KeyCode.RightShift);
        var enter = Key(KeyCode.Enter) || Key(KeyCode.KeypadEnter);
        FullscreenToggled = Key(KeyCode.F11) || (alt && enter);

        var (stickX, stickY) = StickSteps(devices.LeftStick);
        return new InputFrame
        {
            PointerPressed = devices.TakePointerPress(),
            PointerHeld = devices.PointerDown,
            PointerPosition = box.ToCanvas(devices.PointerPosition),
            JumpKeyPressed = Key(bindings.JumpKey) || Key(KeyCode.Up) || Button(bindings.JumpButton) || Button(PadButton.DpadUp),
            BackPressed = Key(KeyCode.Escape) || Button(PadButton.East),
            PausePressed = Key(bindings.PauseKey) || Button(bindings.PauseButton),
            ConfirmPressed = (enter && !alt) || Button(PadButton.South),
            FocusMoveX = Direction(Key(KeyCode.Left) || Button(PadButton.DpadLeft), Key(KeyCode.Right) || Button(PadButton.DpadRight), stickX),
            FocusMoveY = Direction(Key(KeyCode.Up) || Button(PadButton.DpadUp), Key(KeyCode.Down) || Button(PadButton.DpadDown), stickY),
            FocusCycle = Key(KeyCode.Tab) ? (shift ? -1 : 1) : 0,
            KeyPressed = _keys.Count > 0 ? _keys[0] : KeyCode.None,
            PadButtonPressed = _buttons.Count > 0 ? _buttons[0] : PadButton.None,
            WheelDelta = devices.TakeWheelMove(),
        };
    }

    private bool Key(KeyCode key) => _keys.Contains(key);

    private bool Button(PadButton button) => _buttons.Contains(button);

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
