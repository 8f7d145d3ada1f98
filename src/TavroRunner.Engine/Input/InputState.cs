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

    /// <summary>Escape went down this frame.</summary>
    public bool BackPressed { get; internal set; }

    public bool PointerHeld { get; internal set; }

    public Vector2 PointerPosition { get; internal set; }

    public float WheelDelta { get; internal set; }

    /// <summary>Down (+1) and Up (-1) arrow presses this frame.</summary>
    public int LineSteps { get; internal set; }

    /// <summary>Page Down (+1) and Page Up (-1) presses this frame.</summary>
    public int PageSteps { get; internal set; }
}
