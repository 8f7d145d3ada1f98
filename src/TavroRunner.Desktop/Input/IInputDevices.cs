using System.Numerics;
using TavroRunner.Engine.Input;

namespace TavroRunner.Desktop.Input;

/// <summary>
/// The player's keyboard, pointer and gamepads as the window reports them between two frames. Presses are
/// remembered from the moment they happen, so one that is already over when the frame comes still shows.
/// </summary>
internal interface IInputDevices
{
    /// <summary>Appends the keys that went down since the previous call, oldest first, and forgets them.</summary>
    void TakePressedKeys(List<KeyCode> into);

    bool IsKeyDown(KeyCode key);

    /// <summary>The left button or a touch went down since the previous frame, even if it is up again.</summary>
    bool PointerWentDown { get; }

    bool PointerDown { get; }

    /// <summary>The pointer in window pixels.</summary>
    Vector2 PointerPosition { get; }

    /// <summary>Wheel movement since the previous frame; positive is away from the player.</summary>
    float WheelMove { get; }

    /// <summary>Appends the buttons that went down since the previous frame on any connected gamepad.</summary>
    void TakePressedPadButtons(List<PadButton> into);

    /// <summary>The left stick pushed furthest over all connected gamepads, each axis from -1 to 1, y down.</summary>
    Vector2 LeftStick { get; }
}
