using Raylib_cs;

namespace TavroRunner.Desktop.Window;

/// <summary>
/// The window as the display knows it: created once, hidden until it is placed, and closed once. A player's
/// launch creates it first thing, before its command line is even read, since the display takes most of a
/// start-up to make one; the game window then takes it over as it is.
/// </summary>
internal sealed class DisplayWindow
{
    public const string Title = "Tavro Runner";

    private string? _failure;

    /// <summary>Whether a window is up (created and not yet closed).</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The least severe Raylib notice that is printed.</summary>
    public TraceLogLevel Notices { get; private set; } = TraceLogLevel.Warning;

    /// <summary>Whether there is a display to open a window on, as far as can be told without talking to it.</summary>
    public static bool DisplayNamed =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Creates the window, hidden, at the default size, unless it is already up; throws, with the reason, when
    /// there is no display or no window could be made (now or at the earlier try).
    /// </summary>
    /// <param name="quiet">Keeps Raylib's own notices off stdout, where a script's JSON lines go.</param>
    public void Create(bool quiet)
    {
        if (!IsOpen && _failure is null)
        {
            CreateAhead(quiet);
        }

        SetNotices(quiet);
        if (_failure is not null)
        {
            throw new InvalidOperationException(_failure);
        }
    }

    /// <summary>Creates the window ahead of need; a failure is kept for <see cref="Create"/> to report.</summary>
    public void CreateAhead(bool quiet)
    {
        SetNotices(quiet);
        TryCreate();
    }

    public void Close()
    {
        if (IsOpen)
        {
            IsOpen = false;
            Raylib.CloseWindow();
        }
    }

    private void SetNotices(bool quiet)
    {
        Notices = quiet ? TraceLogLevel.None : TraceLogLevel.Warning;
        Raylib.SetTraceLogLevel(Notices);
    }

    private void TryCreate()
    {
        if (!DisplayNamed)
        {
            // GLFW crashes the process instead of failing when it has no display to talk to.
            _failure = "There is no display (DISPLAY and WAYLAND_DISPLAY are unset); use --headless to run without a window.";
            return;
        }

        // Hidden at the default size: the saved one is known to fit only once the monitor can be asked. Always
        // run: left to itself the loop sleeps while minimised, and then neither pauses nor closes. No vsync: the
        // loop paces itself, looking at the events while it waits, so no short click slips through.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(WindowPlacement.DefaultWidth, WindowPlacement.DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            _failure = "The window could not be opened (no display, or no OpenGL 3.3).";
            return;
        }

        IsOpen = true;
    }
}
