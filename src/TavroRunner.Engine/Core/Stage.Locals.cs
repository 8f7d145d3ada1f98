namespace TavroRunner.Engine.Core;

public sealed partial class Stage
{
    private static readonly AsyncLocal<Stage?> s_current = new();
    private static int s_nextLocalIndex;

    private readonly Lock _localsGate = new();
    private object?[] _locals = [];

    /// <summary>
    /// The stage this flow of execution plays: the last one made, handed over, stepped, loaded or shut down in
    /// it. Work it hands to other threads (a task, an SDK's callback thread) keeps it, while two flows (two
    /// windows, two tests) each keep their own, so what the game keeps per stage (<see cref="StageLocal"/>)
    /// never mixes two games. Null before any stage.
    /// </summary>
    public static Stage? Current => s_current.Value;

    /// <summary>
    /// Makes this the current stage of the calling flow. The stage's own entry points do it; code that drives
    /// two stages in one flow calls it before reaching the second's game state from outside a frame.
    /// </summary>
    public void MakeCurrent()
    {
        if (s_current.Value != this)
        {
            s_current.Value = this;
        }
    }

    internal static int NextLocalIndex() => Interlocked.Increment(ref s_nextLocalIndex) - 1;

    /// <summary>This stage's <typeparamref name="T"/>, made on first use from any thread; <see cref="Shutdown"/> lets go of them all.</summary>
    internal T Local<T>(int index)
        where T : class, new()
    {
        var locals = Volatile.Read(ref _locals);
        if (index < locals.Length && locals[index] is T value)
        {
            return value;
        }

        lock (_localsGate)
        {
            locals = _locals;
            if (index < locals.Length && locals[index] is T made)
            {
                return made;
            }

            // Copied, never changed in place, so a reader on another thread sees either array whole.
            var grown = new object?[Math.Max(index + 1, locals.Length)];
            Array.Copy(locals, grown, locals.Length);
            var created = new T();
            grown[index] = created;
            Volatile.Write(ref _locals, grown);
            return created;
        }
    }

    private void ReleaseLocals()
    {
        lock (_localsGate)
        {
            Volatile.Write(ref _locals, []);
        }
    }
}
