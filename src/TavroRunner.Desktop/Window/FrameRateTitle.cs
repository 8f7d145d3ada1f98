using Raylib_cs;

namespace TavroRunner.Desktop.Window;

/// <summary>The frame rate and frame time shown in the window's title, for a development build.</summary>
internal sealed class FrameRateTitle
{
    /// <summary>How often the figures change, in seconds.</summary>
    private const double UpdateSeconds = 0.5;

    private double _shownAt;
    private long _framesThen;

    public void Update(long framesDrawn)
    {
        var now = Raylib.GetTime();
        if (now - _shownAt < UpdateSeconds)
        {
            return;
        }

        var frames = framesDrawn - _framesThen;
        var seconds = now - _shownAt;
        _shownAt = now;
        _framesThen = framesDrawn;
        Raylib.SetWindowTitle($"{DisplayWindow.Title} · {frames / seconds:F0} fps · {1000 * seconds / frames:F1} ms");
    }
}
