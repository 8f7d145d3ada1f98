using System.Numerics;
using TavroRunner.Engine.Input;

namespace TavroRunner.Desktop.Input;

/// <summary>
/// The player's keyboard, pointer and gamepads as the window reports them between two frames. Presses are
/// remembered from the moment they happen, so one that is already over when the frame comes still shows.
/// </summary>
internal interface IInputDevices
{
    /// <summary>
    /// Appends the keys that went down since the previous call, oldest first, each with the modifiers held as it
    /// went down, and forgets them.
    /// </summary>
    void TakePressedKeys(List<KeyPress> into);

    /// <summary>Appends the keys among <paramref name="watched"/> that repeated while held since the previous call, and forgets them.</summary>
    void TakeRepeatedKeys(ReadOnlySpan<KeyCode> watched, List<KeyCode> into);

    /// <summary>Whether the left button or a touch went down since the previous call, even if it is up again; forgets it.</summary>
    bool TakePointerPress();

    bool PointerDown { get; }

    /// <summary>The pointer in window pixels.</summary>
    Vector2 PointerPosition { get; }

    /// <summary>Whether the pointer is over the window; outside it, <see cref="PointerPosition"/> is only where it left.</summary>
    bool PointerOverWindow { get; }

    /// <summary>Wheel movement since the previous call, positive away from the player; forgets it.</summary>
    float TakeWheelMove();

    /// <summary>Appends the buttons that went down since the previous call on any connected gamepad, and forgets them.</summary>
    void TakePressedPadButtons(List<PadButton> into);

    /// <summary>The left stick pushed furthest over all connected gamepads, each axis from -1 to 1, y down.</summary>
    Vector2 LeftStick { get; }
}
