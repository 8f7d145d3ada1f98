using System.Runtime.InteropServices;
using TavroRunner.Engine.Platform;
using static TavroRunner.Desktop.Input.X11Native;

namespace TavroRunner.Desktop.Input;

/// <summary>
/// Every left-button press on an X11 display, however short. The window system can deliver a press and its
/// release in one batch (a touchpad's tap does), and then the window's own button state never shows it down;
/// the display's raw input events, read on a connection of our own, still carry the press.
/// </summary>
internal sealed unsafe class X11PointerTaps : IDisposable
{
    private const int LeftButton = 1;

    private readonly nint _display;
    private readonly int _inputOpcode;
    private readonly nint _event;

    private X11PointerTaps(nint display, int inputOpcode)
    {
        _display = display;
        _inputOpcode = inputOpcode;
        _event = Marshal.AllocHGlobal(EventBytes);
    }

    /// <summary>The tap on the X11 display the window is on, or null where there is none (Windows, macOS, Wayland alone, no XInput 2.2).</summary>
    public static X11PointerTaps? TryOpen(ILog log)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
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
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                log.Info("Input: the display has no XInput 2.2; a click shorter than a frame may be missed.");
                return null;
            }

            var mask = stackalloc byte[(RawButtonPress >> 3) + 1];
            mask[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            var masks = new EventMask { DeviceId = AllMasterDevices, MaskLength = (RawButtonPress >> 3) + 1, Mask = mask };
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

    /// <summary>The left-button presses since the previous call, anywhere on the display.</summary>
    public int TakeLeftPresses()
    {
        var presses = 0;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != GenericEvent || Marshal.ReadInt32(_event, CookieExtension) != _inputOpcode
                || Marshal.ReadInt32(_event, CookieEventType) != RawButtonPress || XGetEventData(_display, _event) == 0)
            {
                continue;
            }

            presses += Marshal.ReadInt32(Marshal.ReadIntPtr(_event, CookieData), RawEventDetail) == LeftButton ? 1 : 0;
            XFreeEventData(_display, _event);
        }

        return presses;
    }

    public void Dispose()
    {
        XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }
}
