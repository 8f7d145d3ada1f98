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
        _pendingScene = null;
        _removeAtFrameEnd.Clear();
        var roots = RentList();
        foreach (var o in _objects)
        {
            if (!o.IsRemoved && o.Parent is null)
            {
                roots.Add(o);
            }
        }

        foreach (var o in roots)
        {
            RemoveNow(o);
        }

        ReturnList(roots);
        Compact();
        _scenes.RunAfterShutdown();
    }
}
