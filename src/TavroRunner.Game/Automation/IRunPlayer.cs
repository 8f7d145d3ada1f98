using TavroRunner.Engine.Core;
using TavroRunner.Game.Run;

namespace TavroRunner.Game.Automation;

/// <summary>
/// The choices of a run that a player makes for the autopilot, which answers the menus and ads itself: when to
/// jump and whether to revive. A simulated person plays through this.
/// </summary>
public interface IRunPlayer
{
    /// <summary>Whether to press jump on this frame; asked on every frame of a scored run while the world moves.</summary>
    bool Jumps(Stage stage, GameManager manager);

    /// <summary>Whether to watch a rewarded video for the revive offer that has just opened; asked once per offer.</summary>
    bool TakesRevive();
}
