using System.Numerics;
using Raylib_cs;
using TavroRunner.Engine.Input;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Desktop.Input;

/// <summary>
/// The devices through Raylib. Its per-frame button states miss a click released before the frame, so a
/// press is also read from its gesture tracker, which marks a tap the moment the button goes down; keys come
/// from its queue of presses, which keeps every one.
/// </summary>
internal sealed class RaylibInputDevices(ILog log) : IInputDevices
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

    public void TakePressedKeys(List<KeyCode> into)
    {
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (Enum.IsDefined((KeyCode)key))
            {
                into.Add((KeyCode)key);
            }
        }
    }

    public bool IsKeyDown(KeyCode key) => Raylib.IsKeyDown((KeyboardKey)key);

    public bool PointerWentDown =>
        Raylib.IsMouseButtonPressed(MouseButton.Left) || (Raylib.GetGestureDetected() & (Gesture.Tap | Gesture.DoubleTap)) != 0;

    public bool PointerDown => Raylib.IsMouseButtonDown(MouseButton.Left);

    public Vector2 PointerPosition => Raylib.GetMousePosition();

    public float WheelMove => Raylib.GetMouseWheelMove();

    public void TakePressedPadButtons(List<PadButton> into)
    {
        for (var pad = 0; pad < PadSlots; pad++)
        {
            if (!Connected(pad))
            {
                continue;
            }

            foreach (var (raylib, ours) in s_buttons)
            {
                if (Raylib.IsGamepadButtonPressed(pad, raylib) && !into.Contains(ours))
                {
                    into.Add(ours);
                }
            }
        }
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
