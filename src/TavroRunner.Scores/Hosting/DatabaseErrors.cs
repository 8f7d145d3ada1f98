using System.Data.Common;

namespace TavroRunner.Scores.Hosting;

/// <summary>
/// Counts database faults and logs them without flooding the log: a database that is down fails every request,
/// so the first fault is logged at once and the rest at most once every <see cref="LogInterval"/>, with how many
/// there were meanwhile. Only the message is logged; the stack of a driver's timeout says nothing new each time.
/// </summary>
internal sealed class DatabaseErrors(ILogger<DatabaseErrors> log, ScoresMetrics metrics)
{
    public static readonly TimeSpan LogInterval = TimeSpan.FromSeconds(10);

    /// <summary>What a client is told to wait before trying again.</summary>
    public const int RetryAfterSeconds = 5;

    private readonly Lock _gate = new();
    private long _nextLogAt;
    private long _unlogged;

    /// <summary>A fault of the database or of the way to it (down, refusing, out of connections, too slow),
    /// as opposed to a fault of the server's own code.</summary>
    public static bool IsDatabaseFault(Exception e) => e is DbException or TimeoutException || e.InnerException is DbException or TimeoutException;

    public void Record(Exception fault, string during)
    {
        metrics.DatabaseError();
        long unlogged;
        lock (_gate)
        {
            var now = Environment.TickCount64;
            if (now < _nextLogAt)
            {
                _unlogged++;
                return;
            }
            _nextLogAt = now + (long)LogInterval.TotalMilliseconds;
            unlogged = _unlogged;
            _unlogged = 0;
        }
        ScoresLog.DatabaseFault(log, during, fault.GetType().Name, fault.Message, unlogged);
    }
}
