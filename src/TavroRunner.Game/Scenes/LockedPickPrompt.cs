using TavroRunner.Engine.Core;
using TavroRunner.Game.Roster;
using TavroRunner.Game.Run;

namespace TavroRunner.Game.Scenes;

/// <summary>
/// Stands where the start prompt stood while a locked pick is previewed: it says how to unlock the pick, and a
/// click on the playing field or a jump key goes back to the playable character and plays, so no press is lost.
/// Presses on buttons go to the buttons instead.
/// </summary>
public sealed class LockedPickPrompt : Component
{
    public PlayerManager? Roster { get; set; }

    protected override void OnFrame()
    {
        if (Input.PrimaryPressed && Roster is { } roster)
        {
            GameManager.Instance?.StartFromPrompt(roster.PlayStoredSelection);
        }
    }
}
