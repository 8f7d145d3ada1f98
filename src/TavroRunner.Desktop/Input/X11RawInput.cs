using System.Runtime.InteropServices;
using TavroRunner.Engine.Platform;
using static TavroRunner.Desktop.Input.X11Native;

namespace TavroRunner.Desktop.Input;

/// <summary>
/// A connection of our own to the X11 display the window is on, asking for some of its raw input events: what
/// every keyboard and pointer did, in the order they did it, however quickly, whichever window has the focus.
/// </summary>
internal sealed unsafe class X11RawInput : IDisposable
{
    private readonly int _inputOpcode;
    private readonly nint _event;

    private X11RawInput(nint display, int inputOpcode)
    {
        Display = display;
        _inputOpcode = inputOpcode;
        _event = Marshal.AllocHGlobal(EventBytes);
    }

    public nint Display { get; }

    /// <summary>Whether the window is on an X11 display (the DISPLAY of this process).</summary>
    public static bool OnX11 => OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// Raw events of the given types on the display, or null where there are none (Windows, macOS, Wayland alone,
    /// no XInput 2.2); <paramref name="without"/> says in the log what the game then goes without.
    /// </summary>
    public static X11RawInput? TryOpen(ILog log, string without, params ReadOnlySpan<int> rawTypes)
    {
        ArgumentNullException.ThrowIfNull(log);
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
                log.Info($"Input: the display has no XInput 2.2; {without}.");
                return null;
            }

            var length = 0;
            foreach (var type in rawTypes)
            {
                length = Math.Max(length, (type >> 3) + 1);
            }

            var mask = stackalloc byte[length];
            new Span<byte>(mask, length).Clear();
            foreach (var type in rawTypes)
            {
                mask[type >> 3] |= (byte)(1 << (type & 7));
            }

            var masks = new EventMask { DeviceId = AllMasterDevices, MaskLength = length, Mask = mask };
            if (XISelectEvents(display, XDefaultRootWindow(display), &masks, 1) != 0)
            {
                XCloseDisplay(display);
                return null;
            }

            XFlush(display);
            return new X11RawInput(display, opcode);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// The next raw event that has arrived, oldest first: its type, its detail (the button or the key code) and
    /// its flags; false when none is waiting.
    /// </summary>
    public bool Next(out int type, out int detail, out int flags)
    {
        while (XPending(Display) > 0)
        {
            XNextEvent(Display, _event);
            if (Marshal.ReadInt32(_event) != GenericEvent || Marshal.ReadInt32(_event, CookieExtension) != _inputOpcode)
            {
                continue;
            }

            type = Marshal.ReadInt32(_event, CookieEventType);
            if (XGetEventData(Display, _event) == 0)
            {
                continue;
            }

            var data = Marshal.ReadIntPtr(_event, CookieData);
            detail = Marshal.ReadInt32(data, RawEventDetail);
            flags = Marshal.ReadInt32(data, RawEventFlags);
            XFreeEventData(Display, _event);
            return true;
        }

        (type, detail, flags) = (0, 0, 0);
        return false;
    }

    public void Dispose()
    {
        XCloseDisplay(Display);
        Marshal.FreeHGlobal(_event);
    }
}
