using TavroRunner.Desktop.Input;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Desktop.Window;

/// <summary>
/// What the window first needs once it is up, made ready on a thread of its own while the display creates it:
/// the saved placement is read, and the display's raw input takes a few round trips to connect.
/// </summary>
internal sealed class WindowReadying : IDisposable
{
    private readonly Task<(WindowPlacement Placement, RaylibInputDevices Devices)> _readying;
    private bool _taken;

    public WindowReadying(string placementPath, ILog log)
    {
        var rawInputAside = X11PointerTaps.AllowOpeningOnAnyThread();
        _readying = Task.Factory.StartNew(
            () => (WindowPlacement.Load(placementPath, log), new RaylibInputDevices(
                log, rawInputAside ? X11PointerTaps.TryOpen(log) : null, rawInputAside ? X11KeyChords.TryOpen(log) : null)),
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);
    }

    /// <summary>Waits for both; the devices are then the taker's to dispose.</summary>
    public (WindowPlacement Placement, RaylibInputDevices Devices) Take()
    {
        var ready = _readying.GetAwaiter().GetResult();
        _taken = true;
        return ready;
    }

    /// <summary>Devices nobody took (the window never opened) are waited for and closed, with their display connections.</summary>
    public void Dispose()
    {
        if (_taken)
        {
            return;
        }

        try
        {
            _readying.Wait();
        }
        catch (AggregateException)
        {
            // Reading the placement failed, and no connection was opened.
            return;
        }

        _readying.Result.Devices.Dispose();
    }
}
