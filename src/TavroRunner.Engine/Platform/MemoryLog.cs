/*
 * Appends lines to a list under a lock, dropping the level.
 */
namespace TavroRunner.Engine.Platform;

/// <summary>Keeps every line in memory, for tests and automation.</summary>
public sealed class MemoryLog : ILog
{
    private readonly Lock _gate = new();
    private readonly List<string> _lines = [];

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                // Copied inside the lock, so later writes neither change nor disturb a list being
                // read.
                return [.. _lines];
            }
        }
    }

    public void Write(LogLevel level, string line)
    {
        lock (_gate)
        {
            _lines.Add(line);
        }
    }
}
