using TavroRunner.Engine.Core;
using TavroRunner.Game.Run;

namespace TavroRunner.Game.Scenes;

/// <summary>
/// While a run is on, Space and Up are the jump and nothing else: the keyboard focus lets them through and
/// shows no ring (a pause gives the focus back to the pause card).
/// </summary>
public sealed class RunOwnsKeys : Component
{
    protected override void OnFrame() => Stage.Focus.WorldOwnsKeys = GameManager.Instance is { isgameRunning: true };

    protected override void OnDeactivated() => Stage.Focus.WorldOwnsKeys = false;
}
