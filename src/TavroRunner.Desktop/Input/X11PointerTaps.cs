using System.Runtime.InteropServices;
using TavroRunner.Engine.Platform;
using static TavroRunner.Desktop.Input.X11Native;

namespace TavroRunner.Desktop.Input;

/// <summary>
/// Every left-button press and touch on an X11 display, however short. The window system can deliver a press and its
/// release in one batch (a touchpad's tap does), and then the window's own button state never shows it down;
/// the display's raw input events, read on a connection of our own, still carry the press.
/// </summary>
internal sealed unsafe class X11PointerTaps : IDisposable
{
    private const int LeftButton = 1;

    /// <summary>Bytes of the event mask: enough bits for the highest event asked for.</summary>
    private const int MaskLength = (RawTouchBegin >> 3) + 1;

    private readonly nint _display;
    private readonly int _inputOpcode;
    private readonly nint _event;

    private X11PointerTaps(nint display, int inputOpcode)
    {
        _display = display;
        _inputOpcode = inputOpcode;
        _event = Marshal.AllocHGlobal(EventBytes);
    }

    private static bool OnX11 => OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// Lets the tap be opened on another thread while the window is created on this one: Xlib must be made safe
    /// for threads before any other call to it (the window's own library asks for the same later). False where
    /// there is no X11 display or Xlib cannot be made safe, and then no tap is to be opened.
    /// </summary>
    public static bool AllowOpeningOnAnyThread()
    {
        try
        {
            return OnX11 && XInitThreads() != 0;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The tap on the X11 display the window is on, or null where there is none (Windows, macOS, Wayland alone, no XInput 2.2).</summary>
    public static X11PointerTaps? TryOpen(ILog log)
    {
        if (!OnX11)
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(0);
            if (display == 0)
            {
                return null;
            }

            int major = 2, minor = 2;
            // The server answers with the version it has, which may be older than the one asked for.
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0
                || major * 100 + minor < 202)
            {
                XCloseDisplay(display);
                log.Info("Input: the display has no XInput 2.2; a click shorter than a frame may be missed.");
                return null;
            }

            var mask = stackalloc byte[MaskLength];
            mask[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            mask[RawTouchBegin >> 3] |= (byte)(1 << (RawTouchBegin & 7));
            var masks = new EventMask { DeviceId = AllMasterDevices, MaskLength = MaskLength, Mask = mask };
            if (XISelectEvents(display, XDefaultRootWindow(display), &masks, 1) != 0)
            {
                XCloseDisplay(display);
                return null;
            }

            XFlush(display);
            return new X11PointerTaps(display, opcode);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The left-button presses and touches since the previous call, anywhere on the display.</summary>
    public int TakePresses()
    {
        var presses = 0;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != GenericEvent || Marshal.ReadInt32(_event, CookieExtension) != _inputOpcode)
            {
                continue;
            }

            var type = Marshal.ReadInt32(_event, CookieEventType);
            if (type == RawTouchBegin)
            {
                presses++;
            }
            else if (type == RawButtonPress && XGetEventData(_display, _event) != 0)
            {
                presses += Marshal.ReadInt32(Marshal.ReadIntPtr(_event, CookieData), RawEventDetail) == LeftButton ? 1 : 0;
                XFreeEventData(_display, _event);
            }
        }

        return presses;
    }

    public void Dispose()
    {
        XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }
}
