using System.Runtime.InteropServices;

namespace TavroRunner.Simulation.Workers;

/// <summary>
/// CPU time this process and its finished children have used: the measure a simulation's cost is judged by,
/// since a busy machine stretches wall time but barely changes the CPU a run takes.
/// </summary>
public static partial class CpuTime
{
    private const int Self = 0;
    private const int Children = -1;

    /// <summary>This process's CPU time and its waited-for children's, or nulls where the system cannot say.</summary>
    public static (TimeSpan? Own, TimeSpan? Children) Used()
    {
        if (OperatingSystem.IsWindows())
        {
            return (Environment.CpuUsage.TotalTime, null);
        }

        return (Read(Self), Read(Children));
    }

    private static TimeSpan? Read(int who)
    {
        try
        {
            return GetResourceUsage(who, out var usage) == 0 ? usage.User.ToTimeSpan() + usage.System.ToTimeSpan() : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetResourceUsage(int who, out Usage usage);

    /// <summary>struct rusage: two timevals, then fourteen counters (144 bytes) this does not read.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 144)]
    private struct Usage
    {
        public TimeValue User;
        public TimeValue System;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeValue
    {
        public long Seconds;
        public long Microseconds;

        // macOS keeps the microseconds in 32 bits with padding after them.
        public readonly TimeSpan ToTimeSpan() => TimeSpan.FromSeconds(Seconds) + TimeSpan.FromMicroseconds(Microseconds & 0xFFFF_FFFF);
    }
}
