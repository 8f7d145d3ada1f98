using TavroRunner.Engine.Core;
using TavroRunner.Game.Run;

namespace TavroRunner.Game.Scenes;

/// <summary>
/// The start prompt's control: a click on the playing field, or Space or Up, starts the run while the prompt
/// shows. Presses on buttons go to the buttons instead.
/// </summary>
public sealed class StartPrompt : Component
{
    protected override void OnFrame()
    {
        if (Input.PrimaryPressed)
        {
            GameManager.Instance?.NewGame();
        }
    }
}
