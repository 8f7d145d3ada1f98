using TavroRunner.Desktop.Window;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Desktop.Launch;

/// <summary>
/// The thread the display's window is created on, which alone may drive it. When a launch runs on another
/// thread (so the window can be created first, beside it), the launch hands this thread the window's part and
/// waits for it; a launch on this thread itself just runs it.
/// </summary>
internal sealed class WindowThread
{
    private readonly Thread _thread = Thread.CurrentThread;
    private readonly HandOff<Action> _work = new();

    /// <summary>The display's window, which this thread may have created ahead of the launch.</summary>
    public DisplayWindow Window { get; } = new();

    /// <summary>Runs <paramref name="work"/> on this thread and gives back its result or throws what it threw.</summary>
    public T Invoke<T>(Func<T> work)
    {
        if (Thread.CurrentThread == _thread)
        {
            return work();
        }

        var task = new Task<T>(work);
        _work.Add(() => task.RunSynchronously(TaskScheduler.Default));
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Does the work handed to this thread until <paramref name="launch"/> has ended; then closes a window it left open.</summary>
    public void Serve(Task launch)
    {
        ArgumentNullException.ThrowIfNull(launch);
        launch.ContinueWith(_ => _work.Complete(), TaskScheduler.Default);
        while (_work.TryTakeWaiting(out var work))
        {
            work();
        }

        // A launch that turned out to need no window (a mistake in the command line, another game on the same
        // data directory) leaves the one made for it unshown.
        Window.Close();
    }
}
