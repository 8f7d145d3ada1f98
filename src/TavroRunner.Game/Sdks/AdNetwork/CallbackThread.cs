using TavroRunner.Engine.Platform;

namespace TavroRunner.Game.Sdks.AdNetwork;

/// <summary>
/// The background thread of one ad network that runs its event handlers in order, as a real ad SDK's own
/// thread does: never the game's main thread, and never shared with another network (another stage's, a test's
/// beside it), whose handlers would otherwise hold this one's up. It starts with the first batch and ends when
/// the network is closed. Each handler runs in the execution context of the code that handed it over, as work
/// handed to the thread pool does, so a handler sees the stage that raised it.
/// </summary>
internal sealed class CallbackThread : IDisposable
{
    private static readonly ContextCallback s_run = static work => ((Action)work!)();

    private readonly HandOff<(ExecutionContext? Context, Action Work)> _work = new();
    private readonly Lazy<Thread> _thread;

    public CallbackThread() => _thread = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    public int ManagedThreadId => _thread.Value.ManagedThreadId;

    /// <summary>Queues the handlers to run in order on the callback thread and returns at once. Handlers must not throw.</summary>
    public void Hand(List<Action> handlers)
    {
        if (handlers.Count == 0 || _work.IsCompleted)
        {
            return;
        }

        _ = _thread.Value;
        var context = ExecutionContext.Capture();
        foreach (var handler in handlers)
        {
            // Closed meanwhile: nothing handed later runs.
            if (!_work.TryAdd((context, handler)))
            {
                return;
            }
        }
    }

    /// <summary>
    /// Runs the handlers in order on the callback thread and returns once they have run, or false when they
    /// took longer than <paramref name="timeout"/> (they still run, later). Handlers must not throw.
    /// </summary>
    public bool RunAll(List<Action> handlers, TimeSpan timeout)
    {
        if (handlers.Count == 0 || _work.IsCompleted)
        {
            return true;
        }

        var batch = new BatchDone();
        Hand(handlers);

        // Closed meanwhile: the handlers are not waited for, as on a closed network.
        return !_work.TryAdd((null, batch.Set)) || batch.Wait(timeout);
    }

    /// <summary>Lets the thread run what it was handed and end; nothing handed later runs.</summary>
    public void Dispose() => _work.Complete();

    private Thread Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "ad SDK callbacks" };
        thread.Start();
        return thread;
    }

    private void Run()
    {
        while (_work.TryTakeWaiting(out var item))
        {
            var (context, work) = item;
            if (context is null)
            {
                work();
            }
            else
            {
                ExecutionContext.Run(context, s_run, work);
            }
        }
    }

    /// <summary>Marks the end of one batch; the waiting frame wakes when the callback thread reaches it.</summary>
    private sealed class BatchDone
    {
        private readonly object _sync = new();
        private bool _done;

        public void Set()
        {
            lock (_sync)
            {
                _done = true;
                Monitor.PulseAll(_sync);
            }
        }

        public bool Wait(TimeSpan timeout)
        {
            lock (_sync)
            {
                return _done || (Monitor.Wait(_sync, timeout) && _done);
            }
        }
    }
}
