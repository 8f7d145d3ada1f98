/*
 * Collects durations from concurrent callers in one list and works out percentiles from it on
 * request. Every access takes the list's own lock, and callers get copies or single numbers, never
 * the list itself.
 */
namespace TavroRunner.Scores.Load;

/// <summary>Request times of one kind, for the percentiles.</summary>
internal sealed class Latencies
{
    private readonly List<double> _milliseconds = [];

    public int Count
    {
        get
        {
            lock (_milliseconds)
            {
                return _milliseconds.Count;
            }
        }
    }

    /// <summary>A copy of the times so far, in milliseconds.</summary>
    public List<double> Values
    {
        get
        {
            lock (_milliseconds)
            {
                return [.. _milliseconds];
            }
        }
    }

    public void Add(TimeSpan elapsed) => Add(elapsed.TotalMilliseconds);

    public void Add(double milliseconds)
    {
        lock (_milliseconds)
        {
            _milliseconds.Add(milliseconds);
        }
    }

    public void AddRange(IEnumerable<double> milliseconds)
    {
        lock (_milliseconds)
        {
            _milliseconds.AddRange(milliseconds);
        }
    }

    /// <summary>
    /// Nearest rank, with a fraction above 0: of 5 times, 0.50 gives Ceiling(2.5) - 1 = 2, the
    /// third smallest. NaN means that nothing was recorded.
    /// </summary>
    public double Percentile(double fraction)
    {
        lock (_milliseconds)
        {
            if (_milliseconds.Count == 0)
            {
                return double.NaN;
            }
            // Sorts the shared list in place, so the order in which times were added is lost.
            _milliseconds.Sort();
            return _milliseconds[(int)Math.Min(_milliseconds.Count - 1, Math.Ceiling(fraction * _milliseconds.Count) - 1)];
        }
    }
}
