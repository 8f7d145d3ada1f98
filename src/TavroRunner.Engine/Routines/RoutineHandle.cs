using TavroRunner.Engine.Core;

namespace TavroRunner.Engine.Routines;

/// <summary>A started routine. Keep it to stop the routine later; stopping an ended one is harmless.</summary>
public sealed class RoutineHandle
{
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
        Steps.Dispose();
    }
}
