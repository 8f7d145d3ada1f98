using TavroRunner.Engine.Platform;
using System.Collections.Concurrent;

namespace TavroRunner.Game.Platform;

/// <summary>
/// A dedicated background thread that runs an SDK's event handlers in order, as real ad SDKs do: never the
/// game's main thread. A handler that throws is logged and the thread goes on.
/// </summary>
internal sealed class CallbackThread : IDisposable
{
    private static readonly TimeSpan s_joinTimeout = TimeSpan.FromSeconds(2);

    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _thread;
    private readonly ILog _log;
    private int _faults;

    public CallbackThread(string name, ILog log)
    {
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public int ManagedThreadId => _thread.ManagedThreadId;

    /// <summary>Handlers that threw so far.</summary>
    public int Faults => Volatile.Read(ref _faults);

    /// <summary>
    /// Runs the handlers in order on the callback thread and returns once they have run, or false when they
    /// took longer than <paramref name="timeout"/> (they still run, later).
    /// </summary>
    public bool RunAll(List<Action> handlers, TimeSpan timeout)
    {
        if (handlers.Count == 0)
        {
            return true;
        }

        var batch = new BatchDone();
        foreach (var handler in handlers)
        {
            _work.Add(handler);
        }

        _work.Add(batch.Set);
        return batch.Wait(timeout);
    }

    private void Run()
    {
        foreach (var work in _work.GetConsumingEnumerable())
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                Interlocked.Increment(ref _faults);
                _log.Error($"{_thread.Name}: an event handler threw {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        if (_thread.Join(s_joinTimeout))
        {
            _work.Dispose();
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
