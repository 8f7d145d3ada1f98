using TavroRunner.Engine.Core;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Engine.Routines;

/// <summary>Runs the stage's routines: each is resumed once per frame, in start order, when its wait is over.</summary>
public sealed class RoutineScheduler
{
    // Float frame times summed over many frames fall a hair short of round values; without this slack a
    // one-second wait at 60 fps would sometimes take 61 frames.
    private const double TimeSlackSeconds = 1e-5;

    private readonly Stage _stage;
    private readonly List<RoutineHandle> _running = [];

    internal RoutineScheduler(Stage stage) => _stage = stage;

    /// <summary>Routines that have not ended yet.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var r in _running)
            {
                if (r.IsRunning)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal RoutineHandle Start(Component owner, IEnumerator<Wait> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        owner.Owner.CheckThread();
        // A component whose object is being removed may still start one from its removal hooks (a last
        // effect); it ends with the component.
        if (owner.IsRemoved || !(owner.Owner.ActiveInHierarchy || owner.Owner.IsRemoved))
        {
            throw new InvalidOperationException($"A routine of {owner.GetType().Name} cannot start: '{owner.Owner.Name}' is not active.");
        }

        var handle = new RoutineHandle(owner, steps);
        _running.Add(handle);
        Advance(handle);
        return handle;
    }

    internal void ResumeDue()
    {
        // Routines started during this pass already ran to their first wait; they get their turn next frame.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _running[i];
            if (!r.IsRunning)
            {
                continue;
            }

            var owner = r.Owner.Owner;
            if (owner.Layer == Layer.Scene && _stage.IsPaused)
            {
                continue;
            }

            if (IsDue(r, owner.Clock))
            {
                Advance(r);
            }
        }

        _running.RemoveAll(static r => !r.IsRunning);
    }

    // Indexed: ending a routine runs its finally blocks, which may start other routines.
    internal void EndOwnedBy(Component component)
    {
        for (var i = 0; i < _running.Count; i++)
        {
            if (_running[i].Owner == component)
            {
                EndLogged(_running[i]);
            }
        }
    }

    internal void EndOwnedBy(SceneObject obj)
    {
        for (var i = 0; i < _running.Count; i++)
        {
            if (_running[i].Owner.Owner == obj)
            {
                EndLogged(_running[i]);
            }
        }
    }

    /// <summary>
    /// Ending a routine runs its finally blocks. One that throws there must not leave its owner's other routines
    /// running, nor stop the removal or deactivation that ends them: it is logged, and the rest end all the same.
    /// </summary>
    private void EndLogged(RoutineHandle r)
    {
        try
        {
            r.End();
        }
        catch (Exception e)
        {
            _stage.Services.Log.Error($"A routine of {r.Owner.GetType().Name} on '{r.Owner.Owner.Name}' threw as it ended; the others ended all the same. {e.GetType().Name}: {e.Message}");
        }
    }

    private bool IsDue(RoutineHandle r, GameClock clock) => r.Waiting switch
    {
        WaitKind.Seconds => _stage.FrameNumber > r.IssuedFrame && clock.Now + TimeSlackSeconds >= r.ResumeAt,
        WaitKind.NextFrame => _stage.FrameNumber > r.IssuedFrame,
        WaitKind.Until => r.Condition!(),
        _ => false,
    };

    private void Advance(RoutineHandle r)
    {
        while (r.IsRunning)
        {
            if (!r.Step())
            {
                r.End();
                return;
            }

            // The step may have stopped its own routine (or deactivated its object).
            if (!r.IsRunning)
            {
                return;
            }

            var wait = r.Steps.Current;
            switch (wait.Kind)
            {
                case WaitKind.Seconds:
                    r.Waiting = WaitKind.Seconds;
                    r.ResumeAt = r.Owner.Owner.Clock.Now + wait.SecondsValue;
                    r.IssuedFrame = _stage.FrameNumber;
                    return;
                case WaitKind.NextFrame:
                    r.Waiting = WaitKind.NextFrame;
                    r.IssuedFrame = _stage.FrameNumber;
                    return;
                case WaitKind.Until:
                    if (wait.Condition!())
                    {
                        continue;
                    }

                    r.Waiting = WaitKind.Until;
                    r.Condition = wait.Condition;
                    return;
                default:
                    r.End();
                    throw new InvalidOperationException(
                        $"A routine of {r.Owner.GetType().Name} yielded an empty wait; yield Wait.Seconds, Wait.Until or Wait.NextFrame.");
            }
        }
    }
}
