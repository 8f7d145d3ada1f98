using System.Numerics;

namespace TavroRunner.Engine.Input;

/// <summary>The input of the current frame as components see it.</summary>
public sealed class InputState
{
    /// <summary>
    /// The primary press: a left click or touch that did not land on a UI control, or a key the host binds to
    /// it, counted once on the frame it went down.
    /// </summary>
    public bool PrimaryPressed { get; internal set; }

    /// <summary>Escape or the gamepad's east button went down this frame.</summary>
    public bool BackPressed { get; internal set; }

    /// <summary>A pause binding went down this frame.</summary>
    public bool PausePressed { get; internal set; }

    /// <summary>Enter or the gamepad's south button went down this frame.</summary>
    public bool ConfirmPressed { get; internal set; }

    /// <summary>-1, 0 or 1: focus asked to move left or right this frame.</summary>
    public int FocusMoveX { get; internal set; }

    /// <summary>-1, 0 or 1: focus asked to move up or down this frame.</summary>
    public int FocusMoveY { get; internal set; }

    /// <summary>1 for Tab, -1 for Shift+Tab, else 0.</summary>
    public int FocusCycle { get; internal set; }

    /// <summary>The first key that went down this frame, or <see cref="KeyCode.None"/>.</summary>
    public KeyCode KeyPressed { get; internal set; }

    /// <summary>The first gamepad button that went down this frame, or <see cref="PadButton.None"/>.</summary>
    public PadButton PadButtonPressed { get; internal set; }

    public bool PointerHeld { get; internal set; }

    public Vector2 PointerPosition { get; internal set; }

    public float WheelDelta { get; internal set; }

    /// <summary>Down (+1) and Up (-1) arrow presses this frame.</summary>
    public int LineSteps { get; internal set; }

    /// <summary>Page Down (+1) and Page Up (-1) presses this frame.</summary>
    public int PageSteps { get; internal set; }
}
