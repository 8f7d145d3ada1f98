using System.Numerics;
using TavroRunner.Engine.UI;

namespace TavroRunner.Engine.Input;

/// <summary>
/// What the host saw of the player's devices since the previous frame, in canvas coordinates. Every "pressed"
/// fact holds for one frame however short the press was: a click released before the frame still counts.
/// </summary>
public struct InputFrame
{
    /// <summary>The left button or a touch went down this frame.</summary>
    public bool PointerPressed { get; set; }

    /// <summary>The left button or a touch is down.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>Pointer position on the 1280×720 canvas, origin top left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>A key or gamepad button the game binds to the primary action went down this frame.</summary>
    public bool PrimaryActionPressed { get; set; }

    /// <summary>Escape or the gamepad's east button went down this frame: back one step.</summary>
    public bool BackPressed { get; set; }

    /// <summary>A key or gamepad button the game binds to the pause action went down this frame.</summary>
    public bool PausePressed { get; set; }

    /// <summary>Enter or the gamepad's south button went down this frame: press the focused control.</summary>
    public bool ConfirmPressed { get; set; }

    /// <summary>Arrow keys, the d-pad or the left stick asked to move focus this frame: -1, 0 or 1 across.</summary>
    public int FocusMoveX { get; set; }

    /// <summary>As <see cref="FocusMoveX"/>, down the screen: -1 is up.</summary>
    public int FocusMoveY { get; set; }

    /// <summary>Tab (1) or Shift+Tab (-1) went down this frame: the next or previous control in order.</summary>
    public int FocusCycle { get; set; }

    /// <summary>The first key that went down this frame, in <see cref="KeyCode"/> numbering, for choosing a binding.</summary>
    public KeyCode KeyPressed { get; set; }

    /// <summary>The first gamepad button that went down this frame, for choosing a binding.</summary>
    public PadButton PadButtonPressed { get; set; }

    /// <summary>Wheel movement this frame; positive scrolls content up.</summary>
    public float WheelDelta { get; set; }

    /// <summary>Down (+1) and Up (-1) arrow presses this frame, for lists that step through their lines.</summary>
    public int LineSteps { get; set; }

    /// <summary>Page Down (+1) and Page Up (-1) presses this frame.</summary>
    public int PageSteps { get; set; }

    /// <summary>A control to click directly, as automation does; it counts like a pointer press on it.</summary>
    public UiButton? ClickTarget { get; set; }

    /// <summary>
    /// This frame's input with a later one's added, for a host that gathers more than once before stepping:
    /// a press in either counts and steps add up; the held state is the later one, and so is the pointer
    /// unless only this one pressed or held it; the first key, button, focus move and control asked for win.
    /// </summary>
    public readonly InputFrame FollowedBy(in InputFrame later) => new()
    {
        PointerPressed = PointerPressed || later.PointerPressed,
        PointerHeld = later.PointerHeld,
        PointerPosition = !later.PointerPressed && !later.PointerHeld && (PointerPressed || PointerHeld) ? PointerPosition : later.PointerPosition,
        PrimaryActionPressed = PrimaryActionPressed || later.PrimaryActionPressed,
        BackPressed = BackPressed || later.BackPressed,
        PausePressed = PausePressed || later.PausePressed,
        ConfirmPressed = ConfirmPressed || later.ConfirmPressed,
        FocusMoveX = FocusMoveX != 0 ? FocusMoveX : later.FocusMoveX,
        FocusMoveY = FocusMoveY != 0 ? FocusMoveY : later.FocusMoveY,
        FocusCycle = FocusCycle != 0 ? FocusCycle : later.FocusCycle,
        KeyPressed = KeyPressed != KeyCode.None ? KeyPressed : later.KeyPressed,
        PadButtonPressed = PadButtonPressed != PadButton.None ? PadButtonPressed : later.PadButtonPressed,
        WheelDelta = WheelDelta + later.WheelDelta,
        LineSteps = LineSteps + later.LineSteps,
        PageSteps = PageSteps + later.PageSteps,
        ClickTarget = ClickTarget ?? later.ClickTarget,
    };

    /// <summary>What still holds on a second step of the same frame: the held pointer, not the presses.</summary>
    public readonly InputFrame HeldOnly() => new() { PointerHeld = PointerHeld, PointerPosition = PointerPosition };
}
