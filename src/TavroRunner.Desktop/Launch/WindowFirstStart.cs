using TavroRunner.Desktop.Input;
using TavroRunner.Desktop.Window;
using TavroRunner.Engine.Settings;

namespace TavroRunner.Desktop.Launch;

/// <summary>
/// A player's launch creates its window first: the display takes most of a start-up to make one, and the
/// command line, the data-directory lock, the log and the start-up's workers are got ready on another thread
/// meanwhile. A launch that will not open a window (headless, the simulator, replay checks, help, the art
/// export) runs as it always did, on this thread alone.
/// </summary>
internal static class WindowFirstStart
{
    /// <param name="launch">The whole launch, given the thread that created the window; returns the exit code.</param>
    public static int Run(string[] args, Func<WindowThread, int> launch)
    {
        ArgumentNullException.ThrowIfNull(launch);
        NativeHeapArenas.Limit();
        var thread = new WindowThread();
        if (!LaunchCommand.MayOpenWindow(args) || !DisplayWindow.DisplayNamed)
        {
            return launch(thread);
        }

        // The saved game opens as soon as the command line says where it is, and SQLite's loading is most of that.
        _ = Task.Factory.StartNew(SqliteWarmUp.Load, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

        // Before the window's library makes its first Xlib call, so the launch's thread may connect to the
        // display too while the window is made.
        X11PointerTaps.AllowOpeningOnAnyThread();
        var launching = Task.Factory.StartNew(() => launch(thread), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        thread.Window.CreateAhead(quiet: LaunchCommand.NamesScript(args));
        thread.Serve(launching);
        return launching.GetAwaiter().GetResult();
    }
}
