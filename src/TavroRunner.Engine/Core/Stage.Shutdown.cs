using TavroRunner.Engine.Platform;

namespace TavroRunner.Engine.Core;

public sealed partial class Stage
{
    private readonly List<IDisposable> _closedOnShutdown = [];

    /// <summary>
    /// Removes every live object, survivors and overlays included, running their deactivated and destroyed
    /// hooks, so components let go of process-wide state (event subscriptions, singletons) before the stage
    /// is dropped, then the game's after-shutdown hooks of the scene registry, then closes what was handed to
    /// <see cref="CloseOnShutdown"/>. Hosts call it when the game quits.
    /// </summary>
    public void Shutdown()
    {
        CheckThread();
        _removeAtFrameEnd.Clear();
        TearDown(static _ => true);
        _pendingScene = null;
        Compact();
        _scenes.RunAfterShutdown(Services.Log);
        for (var i = _closedOnShutdown.Count - 1; i >= 0; i--)
        {
            // One that cannot close must not keep the others open.
            try
            {
                _closedOnShutdown[i].Dispose();
            }
            catch (Exception e)
            {
                Services.Log.Error($"{_closedOnShutdown[i].GetType().Name} could not be closed at shutdown; the rest were. {e.GetType().Name}: {e.Message}");
            }
        }

        _closedOnShutdown.Clear();
    }

    /// <summary>
    /// Disposes <paramref name="resource"/> (a service's database connection, say) at the end of
    /// <see cref="Shutdown"/>, once no hook can use it any more, the latest handed first; a stage dropped by a
    /// test or a simulated run then leaves nothing open for the finalizer thread to close.
    /// </summary>
    public void CloseOnShutdown(IDisposable resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        CheckThread();
        _closedOnShutdown.Add(resource);
    }
}
