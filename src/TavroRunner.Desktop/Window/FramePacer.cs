using Raylib_cs;

namespace TavroRunner.Desktop.Window;

/// <summary>
/// Paces the frames to the display's refresh rate (or to a rate asked for, or none), without waiting on vsync:
/// the rest of each frame is waited out in steps of a millisecond, looking at the window's events after each,
/// so a click shorter than a frame is still seen down at one look.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>The frame rate when the display's own is unknown.</summary>
    private const int FallbackFramesPerSecond = 60;

    /// <summary>How often a minimised window looks at its events: enough to close at once, too little to cost anything.</summary>
    private const double MinimisedFrameSeconds = 1.0 / 30;

    /// <summary>How often the events are looked at while the frame is waited out (a touchpad's tap lasts about 10 ms).</summary>
    private const double InputLookSeconds = 0.001;

    private double _frameSeconds;
    private double _nextFrameAt;

    /// <param name="maxFramesPerSecond">Null follows the display's refresh rate, 0 draws as fast as it can.</param>
    public void Start(int? maxFramesPerSecond)
    {
        Raylib.SetTargetFPS(0);
        var rate = maxFramesPerSecond ?? DisplayFramesPerSecond();
        _frameSeconds = rate > 0 ? 1.0 / rate : 0;
        _nextFrameAt = Raylib.GetTime();
    }

    /// <summary>Waits out the rest of the frame, calling <paramref name="afterLook"/> after each look at the events.</summary>
    public void WaitForNextFrame(Action afterLook)
    {
        var period = Raylib.IsWindowMinimized() ? MinimisedFrameSeconds : _frameSeconds;
        if (period <= 0)
        {
            return;
        }

        _nextFrameAt += period;
        var now = Raylib.GetTime();

        // Late by more than a frame (a hitch, a drag of the window): start the pace afresh rather than rush.
        if (now - _nextFrameAt > period)
        {
            _nextFrameAt = now;
        }

        for (var remaining = _nextFrameAt - now; remaining > 0; remaining = _nextFrameAt - Raylib.GetTime())
        {
            Raylib.WaitTime(Math.Min(remaining, InputLookSeconds));
            Raylib.PollInputEvents();
            afterLook();
        }
    }

    private static int DisplayFramesPerSecond()
    {
        var rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return rate > 0 ? rate : FallbackFramesPerSecond;
    }
}
