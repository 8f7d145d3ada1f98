/*
 * Gathers durations in milliseconds under one lock, because the load run's workers add them
 * concurrently, and sorts them in place when a percentile is asked for.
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

    public void Add(TimeSpan elapsed)
    {
        lock (_milliseconds)
        {
            _milliseconds.Add(elapsed.TotalMilliseconds);
        }
    }

    /// <summary>
    /// Nearest rank, NaN when empty: 0.50 of five times gives ceil(2.5) - 1, index 2, the middle
    /// one.
    /// </summary>
    public double Percentile(double fraction)
    {
        lock (_milliseconds)
        {
            if (_milliseconds.Count == 0)
            {
                return double.NaN;
            }
            _milliseconds.Sort();
            return _milliseconds[(int)Math.Min(_milliseconds.Count - 1, Math.Ceiling(fraction * _milliseconds.Count) - 1)];
        }
    }
}
