using TavroRunner.Engine.Platform;
using static TavroRunner.Desktop.Input.X11Native;

namespace TavroRunner.Desktop.Input;

/// <summary>
/// Every left-button press and touch on an X11 display, however short. The window system can deliver a press and its
/// release in one batch (a touchpad's tap does), and then the window's own button state never shows it down;
/// the display's raw input events, read on a connection of our own, still carry the press.
/// </summary>
internal sealed class X11PointerTaps : IDisposable
{
    private const int LeftButton = 1;

    private readonly X11RawInput _raw;

    private X11PointerTaps(X11RawInput raw) => _raw = raw;

    /// <summary>
    /// Lets the tap be opened on another thread while the window is created on this one: Xlib must be made safe
    /// for threads before any other call to it (the window's own library asks for the same later). False where
    /// there is no X11 display or Xlib cannot be made safe, and then no tap is to be opened.
    /// </summary>
    public static bool AllowOpeningOnAnyThread()
    {
        try
        {
            return X11RawInput.OnX11 && XInitThreads() != 0;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The tap on the X11 display the window is on, or null where there is none (Windows, macOS, Wayland alone, no XInput 2.2).</summary>
    public static X11PointerTaps? TryOpen(ILog log) =>
        X11RawInput.TryOpen(log, "a click shorter than a frame may be missed", RawButtonPress, RawTouchBegin) is { } raw ? new X11PointerTaps(raw) : null;

    /// <summary>The left-button presses and touches since the previous call, anywhere on the display.</summary>
    public int TakePresses()
    {
        var presses = 0;
        while (_raw.Next(out var type, out var detail, out _))
        {
            presses += type == RawTouchBegin || (type == RawButtonPress && detail == LeftButton) ? 1 : 0;
        }

        return presses;
    }

    public void Dispose() => _raw.Dispose();
}
