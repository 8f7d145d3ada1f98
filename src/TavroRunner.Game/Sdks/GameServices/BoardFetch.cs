namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>An online board read under way, handed from the request's thread to the main one, which may wait for it.</summary>
public sealed class BoardFetch
{
    private readonly object _sync = new();
    private bool _came;
    private OnlineBoard? _allTime;
    private OnlineBoard? _thisWeek;

    /// <summary>The all-time board; null when the server did not answer in time (or not yet).</summary>
    public OnlineBoard? AllTime
    {
        get
        {
            lock (_sync)
            {
                return _allTime;
            }
        }
    }

    /// <summary>This week's board; null without an all-time one, or from a server that keeps no weekly boards.</summary>
    public OnlineBoard? ThisWeek
    {
        get
        {
            lock (_sync)
            {
                return _thisWeek;
            }
        }
    }

    /// <summary>Waits for the answer at most <paramref name="most"/>; false when it has not come by then.</summary>
    public bool Wait(TimeSpan most)
    {
        lock (_sync)
        {
            return _came || (Monitor.Wait(_sync, most) && _came);
        }
    }

    internal void Set(OnlineBoard? allTime, OnlineBoard? thisWeek)
    {
        lock (_sync)
        {
            _allTime = allTime;
            _thisWeek = thisWeek;
            _came = true;
            Monitor.PulseAll(_sync);
        }
    }
}
