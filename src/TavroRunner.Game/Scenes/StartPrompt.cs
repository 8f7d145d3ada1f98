using TavroRunner.Engine.Core;
using TavroRunner.Engine.Input;
using TavroRunner.Game.Run;

namespace TavroRunner.Game.Scenes;

/// <summary>
/// The start prompt's control: a click on the playing field, or a jump key, starts the run while the prompt
/// shows. Presses on buttons go to the buttons instead.
/// </summary>
public sealed class StartPrompt : Component
{
    private bool _starting;

    /// <summary>The prompt's hint, naming the jump key and button the player chose.</summary>
    public static string Hint(InputBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        return $"Click or press {InputNames.Of(bindings.JumpKey)} to jump ({InputNames.Of(bindings.JumpButton)} on a gamepad)";
    }

    protected override void OnFrame()
    {
        // The run starts with the next frame rather than among this one's steps, as a run started by a control does:
        // a run's steps are then whole frames from its first, and its replay can start where it did.
        if (Input.PrimaryPressed && !_starting)
        {
            _starting = true;
            Stage.Post(StartRun);
        }
    }

    private void StartRun()
    {
        _starting = false;
        if (Owner.ActiveInHierarchy)
        {
            GameManager.Instance?.NewGame();
        }
    }
}
