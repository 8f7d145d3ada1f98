using System.Numerics;
using TavroRunner.Engine.UI;

namespace TavroRunner.Engine.Input;

/// <summary>What the host saw of the player's devices since the previous frame, in canvas coordinates.</summary>
public struct InputFrame
{
    /// <summary>The left button or a touch went down this frame.</summary>
    public bool PointerPressed { get; set; }

    /// <summary>The left button or a touch is down.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>Pointer position on the 1280×720 canvas, origin top left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>A key the host binds to the primary press went down since the previous frame; it counts once.</summary>
    public bool JumpKeyPressed { get; set; }

    /// <summary>Escape went down this frame.</summary>
    public bool BackPressed { get; set; }

    /// <summary>Wheel movement this frame; positive scrolls content up.</summary>
    public float WheelDelta { get; set; }

    /// <summary>Down (+1) and Up (-1) arrow presses this frame, for lists that step through their lines.</summary>
    public int LineSteps { get; set; }

    /// <summary>Page Down (+1) and Page Up (-1) presses this frame.</summary>
    public int PageSteps { get; set; }

    /// <summary>A control to click directly, as automation does; it counts like a pointer press on it.</summary>
    public UiButton? ClickTarget { get; set; }
}
