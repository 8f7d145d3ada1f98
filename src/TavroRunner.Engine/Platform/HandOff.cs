namespace TavroRunner.Engine.Platform;

/// <summary>
/// Items handed from any thread to one that takes them in order, waiting for more until the queue is completed;
/// what was handed before completion is still taken. A queue under a lock: the framework's concurrent collections
/// are a library of their own, which a launch would load for these hand-overs alone.
/// </summary>
public sealed class HandOff<T>
{
    private readonly Queue<T> _items = new();
    private bool _completed;

    /// <summary>Whether <see cref="Complete"/> was called: nothing more is taken in.</summary>
    public bool IsCompleted
    {
        get
        {
            lock (_items)
            {
                return _completed;
            }
        }
    }

    /// <summary>Items handed and not yet taken.</summary>
    public int Count
    {
        get
        {
            lock (_items)
            {
                return _items.Count;
            }
        }
    }

    /// <summary>Hands an item over; throws <see cref="InvalidOperationException"/> once the hand-off is completed.</summary>
    public void Add(T item)
    {
        if (!TryAdd(item))
        {
            throw new InvalidOperationException("The hand-off is completed and takes nothing more.");
        }
    }

    /// <summary>Hands an item over; false (and nothing handed) once the hand-off is completed.</summary>
    public bool TryAdd(T item)
    {
        lock (_items)
        {
            if (_completed)
            {
                return false;
            }

            _items.Enqueue(item);
            Monitor.Pulse(_items);
            return true;
        }
    }

    /// <summary>Takes nothing more in; a taker waiting on an empty queue is released.</summary>
    public void Complete()
    {
        lock (_items)
        {
            _completed = true;
            Monitor.PulseAll(_items);
        }
    }

    /// <summary>The next item if one is there, without waiting.</summary>
    public bool TryTake(out T item)
    {
        lock (_items)
        {
            return _items.TryDequeue(out item!);
        }
    }

    /// <summary>The next item, waiting for one; false once the hand-off is completed and empty.</summary>
    public bool TryTakeWaiting(out T item)
    {
        lock (_items)
        {
            while (_items.Count == 0 && !_completed)
            {
                Monitor.Wait(_items);
            }

            return _items.TryDequeue(out item!);
        }
    }
}
