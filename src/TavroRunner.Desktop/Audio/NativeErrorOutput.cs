using System.Runtime.InteropServices;

namespace TavroRunner.Desktop.Audio;

/// <summary>
/// Holds back what native libraries print on the process's stderr for a moment. Opening the audio device on a
/// machine without one makes ALSA print a screenful of lines; the game says the same in one log line.
/// </summary>
internal static partial class NativeErrorOutput
{
    private const int StandardError = 2;
    private const int WriteOnly = 1;

    public static void WhileSilenced(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var saved = -1;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                Console.Error.Flush();
                saved = Dup(StandardError);
                var sink = Open("/dev/null", WriteOnly);
                if (saved >= 0 && (sink < 0 || Dup2(sink, StandardError) < 0))
                {
                    _ = Close(saved);
                    saved = -1;
                }

                if (sink >= 0)
                {
                    _ = Close(sink);
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                saved = -1;
            }
        }

        try
        {
            action();
        }
        finally
        {
            if (saved >= 0)
            {
                _ = Dup2(saved, StandardError);
                _ = Close(saved);
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int descriptor);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int descriptor);
}
