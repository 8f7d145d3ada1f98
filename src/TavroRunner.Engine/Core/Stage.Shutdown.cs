using TavroRunner.Engine.Platform;

namespace TavroRunner.Engine.Core;

public sealed partial class Stage
{
    private readonly List<IDisposable> _closedOnShutdown = [];

    /// <summary>
    /// Removes every live object, survivors and overlays included, running their deactivated and destroyed
    /// hooks, then lets go of what the game kept for this stage (<see cref="StageLocal"/>), then closes what was
    /// handed to <see cref="CloseOnShutdown"/>.
    /// Hosts call it when the game quits.
    /// </summary>
    public void Shutdown()
    {
        CheckThread();
        MakeCurrent();
        _removeAtFrameEnd.Clear();
        TearDown(static _ => true);
        _pendingScene = null;
        Compact();
        ReleaseLocals();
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
