using System.Collections;
using TavroRunner.Engine.Core;

namespace TavroRunner.Engine.Routines;

/// <summary>A started routine. Keep it to stop the routine later; stopping an ended one is harmless.</summary>
public sealed class RoutineHandle
{
    /// <summary>Inside <see cref="IEnumerator.MoveNext"/>: an end asked for now must wait for the step to return.</summary>
    private bool _inStep;

    internal RoutineHandle(Component owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        Steps = steps;
    }

    internal Component Owner { get; }

    internal IEnumerator<Wait> Steps { get; }

    internal WaitKind Waiting { get; set; }

    internal double ResumeAt { get; set; }

    internal long IssuedFrame { get; set; }

    internal Func<bool>? Condition { get; set; }

    public bool IsRunning { get; private set; } = true;

    internal void End()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        Condition = null;

        // Disposing an iterator from inside its own step would run its finally blocks before the rest of that step.
        if (!_inStep)
        {
            Steps.Dispose();
        }
    }

    /// <summary>Runs one step; a routine ended during it is disposed once the step has returned.</summary>
    internal bool Step()
    {
        _inStep = true;
        bool moved;
        try
        {
            moved = Steps.MoveNext();
        }
        finally
        {
            _inStep = false;
            if (!IsRunning)
            {
                Steps.Dispose();
            }
        }

        return moved;
    }
}
