using System.Collections.Concurrent;

namespace TavroRunner.Game.Sdks.AdNetwork;

/// <summary>
/// The one background thread of the process that runs ad SDK event handlers in order, as a real ad SDK's
/// own thread does: never the game's main thread. It starts with the first batch and lives as long as the
/// process, so networks made by tests and automation runs leave no threads behind.
/// </summary>
internal static class CallbackThread
{
    private static readonly BlockingCollection<Action> s_work = [];
    private static readonly Lazy<Thread> s_thread = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    public static int ManagedThreadId => s_thread.Value.ManagedThreadId;

    /// <summary>Queues the handlers to run in order on the callback thread and returns at once. Handlers must not throw.</summary>
    public static void Hand(List<Action> handlers)
    {
        _ = s_thread.Value;
        foreach (var handler in handlers)
        {
            s_work.Add(handler);
        }
    }

    /// <summary>
    /// Runs the handlers in order on the callback thread and returns once they have run, or false when they
    /// took longer than <paramref name="timeout"/> (they still run, later). Handlers must not throw.
    /// </summary>
    public static bool RunAll(List<Action> handlers, TimeSpan timeout)
    {
        if (handlers.Count == 0)
        {
            return true;
        }

        var batch = new BatchDone();
        Hand(handlers);
        s_work.Add(batch.Set);
        return batch.Wait(timeout);
    }

    private static Thread Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "ad SDK callbacks" };
        thread.Start();
        return thread;
    }

    private static void Run()
    {
        foreach (var work in s_work.GetConsumingEnumerable())
        {
            work();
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
