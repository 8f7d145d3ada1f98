namespace TavroRunner.Engine.Core;

public sealed partial class Stage
{
    /// <summary>
    /// Removes every live object, survivors and overlays included, running their deactivated and destroyed
    /// hooks, so components let go of process-wide state (event subscriptions, singletons) before the stage
    /// is dropped, then the game's after-shutdown hooks of the scene registry. Hosts call it when the game quits.
    /// </summary>
    public void Shutdown()
    {
        CheckThread();
        _removeAtFrameEnd.Clear();
        TearDown(static _ => true);
        _pendingScene = null;
        Compact();
        _scenes.RunAfterShutdown();
    }
}
