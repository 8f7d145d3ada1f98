using System.Globalization;

namespace TavroRunner.Scores.Load;

/// <summary>Processor time of outside processes (a PostgreSQL postmaster with its backends, a redis-server), read
/// from /proc, so a run can say what each request cost the whole system, not only the server.</summary>
internal static class ProcessCpu
{
    private const double TicksPerSecond = 100;

    /// <summary>The processor time so far of each root process and its direct children.</summary>
    public static TimeSpan Of(IReadOnlyCollection<int> roots)
    {
        var total = 0L;
        foreach (var directory in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(directory), CultureInfo.InvariantCulture, out var pid))
            {
                continue;
            }
            try
            {
                var stat = File.ReadAllText(Path.Combine(directory, "stat"));
                // The command may hold spaces; the fields after its closing parenthesis are plain.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                var parent = int.Parse(fields[1], CultureInfo.InvariantCulture);
                if (roots.Contains(pid) || roots.Contains(parent))
                {
                    total += long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                }
            }
            catch (IOException)
            {
                // The process ended while it was read.
            }
        }
        return TimeSpan.FromSeconds(total / TicksPerSecond);
    }
}
