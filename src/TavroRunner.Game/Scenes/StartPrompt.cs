using TavroRunner.Engine.Core;
using TavroRunner.Engine.Input;
using TavroRunner.Game.Preferences;
using TavroRunner.Game.Run;

namespace TavroRunner.Game.Scenes;

/// <summary>
/// The start prompt's control: a click on the playing field, or a jump key, starts the run while the prompt
/// shows. Presses on buttons go to the buttons instead.
/// </summary>
public sealed class StartPrompt : Component
{
    /// <summary>The prompt's hint, naming the jump key and button the player chose.</summary>
    public static string Hint(InputBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        return $"Click or press {InputNames.Of(bindings.JumpKey)} to jump ({InputNames.Of(bindings.JumpButton)} on a gamepad)";
    }

    protected override void OnFrame()
    {
        if (Input.PrimaryPressed)
        {
            GameManager.Instance?.StartFromPrompt();
        }
    }
}
