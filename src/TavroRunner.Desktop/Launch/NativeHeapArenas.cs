using System.Runtime.InteropServices;

namespace TavroRunner.Desktop.Launch;

/// <summary>
/// The C library gives every thread that allocates natively a heap of its own, up to eight per core, and each
/// keeps the pages it touched. The software renderer's threads, the runtime's and the sound device's allocate
/// seldom and rarely at once, so two heaps serve them all: the game holds about 2 MB less, with no frame slower.
/// </summary>
internal static partial class NativeHeapArenas
{
    // glibc's M_ARENA_MAX.
    private const int ArenaMax = -8;
    private const int Arenas = 2;

    /// <summary>Sets the limit; before the launch starts its threads, so none has a heap of its own yet.</summary>
    public static void Limit()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = mallopt(ArenaMax, Arenas);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Another C library (musl) has no such setting and no heap per thread to limit.
        }
    }

    [LibraryImport("libc")]
    private static partial int mallopt(int parameter, int value);
}
