namespace TavroRunner.Scores.Load;

/// <summary>A process outside the run whose processor time counts with it (a PostgreSQL postmaster with its
/// backends, a redis-server), named as the system names it.</summary>
internal sealed class WatchedProcess(int pid)
{
    public string Name { get; } = File.Exists($"/proc/{pid}/comm") ? File.ReadAllText($"/proc/{pid}/comm").Trim() : $"pid {pid}";

    public TimeSpan ProcessorTime => ProcessCpu.Of([pid]);
}
