using System.Runtime.InteropServices;

namespace TavroRunner.Desktop.Input;

/// <summary>
/// The few Xlib and XInput2 calls the raw pointer and key events need (64-bit layouts). Calls whose result Xlib
/// documents as meaningless are declared without one.
/// </summary>
internal static partial class X11Native
{
    public const int GenericEvent = 35;
    public const int RawKeyPress = 13;
    public const int RawKeyRelease = 14;
    public const int RawButtonPress = 15;
    public const int RawTouchBegin = 22;
    public const int AllMasterDevices = 1;

    /// <summary>An XEvent is a union of at most 24 longs.</summary>
    public const int EventBytes = 24 * 8;

    /// <summary>Offsets in an XGenericEventCookie: extension, evtype, data.</summary>
    public const int CookieExtension = 32;
    public const int CookieEventType = 36;
    public const int CookieData = 48;

    /// <summary>Offsets of the button or key number and of the flags in an XIRawEvent.</summary>
    public const int RawEventDetail = 56;
    public const int RawEventFlags = 60;

    /// <summary>The flag of a key press that the keyboard repeats while the key is held.</summary>
    public const int KeyRepeatFlag = 1 << 16;

    /// <summary>Bytes of the bit per key code that <see cref="XQueryKeymap"/> fills.</summary>
    public const int KeymapBytes = 32;

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [StructLayout(LayoutKind.Sequential)]
    public unsafe struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport(X11)]
    public static partial int XInitThreads();

    [LibraryImport(X11)]
    public static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    public static partial void XCloseDisplay(nint display);

    [LibraryImport(X11)]
    public static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    public static partial int XPending(nint display);

    [LibraryImport(X11)]
    public static partial void XNextEvent(nint display, nint eventBuffer);

    [LibraryImport(X11)]
    public static partial int XGetEventData(nint display, nint cookie);

    [LibraryImport(X11)]
    public static partial void XFreeEventData(nint display, nint cookie);

    [LibraryImport(X11)]
    public static partial void XFlush(nint display);

    [LibraryImport(X11)]
    public static partial byte XKeysymToKeycode(nint display, nuint keysym);

    [LibraryImport(X11)]
    public static unsafe partial void XQueryKeymap(nint display, byte* keys);

    [LibraryImport(Xi)]
    public static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    public static unsafe partial int XISelectEvents(nint display, nuint window, EventMask* masks, int count);
}
