namespace TavroRunner.Engine.Input;

/// <summary>
/// The keys and gamepad buttons that fire the primary action and the pause action. The game decides them; a host
/// asks for them as it turns the devices into a frame's input, so a change counts from the next frame.
/// </summary>
public sealed record ActionBindings(
    IReadOnlyList<KeyCode> PrimaryKeys,
    IReadOnlyList<PadButton> PrimaryButtons,
    IReadOnlyList<KeyCode> PauseKeys,
    IReadOnlyList<PadButton> PauseButtons)
{
    /// <summary>Nothing bound: the pointer is the only primary action and nothing pauses.</summary>
    public static ActionBindings None { get; } = new([], [], [], []);
}
