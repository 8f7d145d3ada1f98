namespace TavroRunner.Engine.Input;

/// <summary>A gamepad button by its place on the pad, whatever the maker prints on it (A or Cross is south).</summary>
public enum PadButton
{
    None = 0,
    South = 1,
    East = 2,
    West = 3,
    North = 4,
    DpadUp = 5,
    DpadRight = 6,
    DpadDown = 7,
    DpadLeft = 8,
    LeftShoulder = 9,
    RightShoulder = 10,
    LeftTrigger = 11,
    RightTrigger = 12,
    Select = 13,
    Start = 14,
    LeftStick = 15,
    RightStick = 16,
}
