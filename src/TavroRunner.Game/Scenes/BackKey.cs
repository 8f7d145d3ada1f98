using TavroRunner.Engine.Core;
using TavroRunner.Game.Run;

namespace TavroRunner.Game.Scenes;

/// <summary>Esc on a screen without a run goes back to the menu, as its menu button does.</summary>
public sealed class BackKey : Component
{
    /// <summary>Every frame: Esc, unless something (an ad, the consent form) holds the world.</summary>
    protected override void OnFrame()
    {
        if (Input.BackPressed && !Stage.IsPaused)
        {
            GameManager.Instance?.backtoMenuBtn();
        }
    }
}
