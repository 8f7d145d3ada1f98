using System.Numerics;
using Raylib_cs;
using TavroRunner.Desktop.Input;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Input;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Rendering;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Art;
using TavroRunner.Game.Automation;
using TavroRunner.Game.Preferences;

namespace TavroRunner.Desktop.Window;

/// <summary>
/// The game's window: the stage stepped in fixed steps and drawn into a 1280×720 canvas, letterboxed into a
/// resizable window; the player's mouse, keys and gamepads turned into the stage's input; F11 and Alt+Enter for
/// full screen; minimising or losing focus reported as the app going to the background. Esc belongs to the
/// game, never to the window; closing it, or a quit signal, ends the loop at once, minimised or not.
/// </summary>
internal sealed class GameWindow : IDisposable, IFullScreenSwitch
{
    public const string Title = "Tavro Runner";

    /// <summary>The frame rate when the display's own is unknown.</summary>
    private const int FallbackFramesPerSecond = 60;

    /// <summary>How often a minimised window looks at its events: enough to close at once, too little to cost anything.</summary>
    private const double MinimisedFrameSeconds = 1.0 / 30;

    /// <summary>
    /// How often the window looks at its events while it waits for the next frame: a click shorter than a
    /// frame (a touchpad's tap is about 10 ms) is then still seen down at one look.
    /// </summary>
    private const double InputLookSeconds = 0.001;

    /// <summary>How often the development title's frame figures change, in seconds.</summary>
    private const double FrameRateTitleSeconds = 0.5;

    private readonly ILog _log;
    private readonly string _placementPath;
    private readonly DrawList _drawList = new();
    private readonly TextureCache _textures = new();
    private readonly CanvasRenderer _renderer;
    private readonly MotionHistory _motion = new();
    private readonly Task<(WindowPlacement Placement, RaylibInputDevices Devices)> _readying;
    private RaylibInputDevices? _devices;
    private (Stage Stage, InputGatherer Gatherer, FixedStepLoop Loop)? _play;
    private WindowPlacement _placement = new();
    private RenderTexture2D _canvas;
    private bool _canvasLoaded;
    private bool _canvasSmoothed;
    private bool _open;
    private bool _inBackground;
    private bool _hadFocus;
    private volatile bool _quitRequested;
    private bool _closeAsked;
    private double _frameSeconds;
    private double _nextFrameAt;
    private double _frameStartedAt;
    private double _titleShownAt;
    private long _titleFrames;

    /// <summary>The window's size as of the last frame, width in the high half; read by SDKs on their own threads.</summary>
    private long _screenSize;

    public GameWindow(ILog log, string placementPath)
    {
        _log = log;
        _placementPath = placementPath;

        // Both are first needed once the window exists, so they are made ready while the display creates it, on
        // a thread of their own: the saved size is read, and the display's raw input takes a few round trips.
        var rawInputAside = X11PointerTaps.AllowOpeningOnAnyThread();
        _readying = Task.Factory.StartNew(
            () => (WindowPlacement.Load(placementPath, log), new RaylibInputDevices(
                log, rawInputAside ? X11PointerTaps.TryOpen(log) : null, rawInputAside ? X11KeyChords.TryOpen(log) : null)),
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);
        _renderer = new CanvasRenderer(_textures);
        PublishScreenSize(_placement.Width, _placement.Height);
    }

    /// <summary>
    /// Gives the window the stage it plays and draws. The window can open before the stage exists, so the
    /// saved game is read while the display sets the window up.
    /// </summary>
    public void Attach(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        var loop = new FixedStepLoop(stage);
        loop.Stepping += () => _motion.Capture(stage);
        _play = (stage, new InputGatherer(InputBindings.Follow(stage.Services.Store)), loop);
        stage.Services.Register<IFullScreenSwitch>(this);
    }

    /// <summary>
    /// Lays the attached stage out for drawing once ahead, on the thread that built it while the display creates
    /// the window, so the first frame finds that code run and the draw list's room made, and only has to draw.
    /// </summary>
    public void PrepareFirstFrame() => _drawList.Build(Play.Stage);

    private (Stage Stage, InputGatherer Gatherer, FixedStepLoop Loop) Play
        => _play ?? throw new InvalidOperationException("The window has no stage to play yet.");

    /// <summary>The most frames drawn a second: null follows the display's refresh rate (vsync is never waited on), 0 draws as fast as it can.</summary>
    public int? MaxFramesPerSecond { get; init; }

    /// <summary>Shows the frame rate and frame time in the title (a development build).</summary>
    public bool ShowFrameRate { get; init; }

    /// <summary>Plays the run when set (--autoplay).</summary>
    public Autopilot? Autopilot { get; init; }

    /// <summary>Raised once, when the first frame is on screen.</summary>
    public event Action? FirstFrameDrawn;

    /// <summary>The least severe Raylib notice that is printed.</summary>
    public TraceLogLevel Notices { get; private set; } = TraceLogLevel.Warning;

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    public bool CloseRequested => _quitRequested || (_open && (_closeAsked || Raylib.WindowShouldClose()));

    /// <summary>Ends the loop before the next frame, as closing the window does. Safe from any thread (a signal handler).</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>The window's size in pixels as of the last frame (before it opens, the default size). Any thread.</summary>
    public Vector2 ScreenSize
    {
        get
        {
            var packed = Volatile.Read(ref _screenSize);
            return new Vector2((int)(packed >> 32), (int)packed);
        }
    }

    /// <param name="quiet">Keeps Raylib's own notices off stdout, where a script's JSON lines go.</param>
    public void Open(bool quiet)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            // GLFW crashes the process instead of failing when it has no display to talk to.
            throw new InvalidOperationException("There is no display (DISPLAY and WAYLAND_DISPLAY are unset); use --headless to run without a window.");
        }

        Notices = quiet ? TraceLogLevel.None : TraceLogLevel.Warning;
        Raylib.SetTraceLogLevel(Notices);

        // The window opens hidden at the default size: the saved one is known to fit only once the monitor can be asked.
        // Always run: left to itself the loop sleeps while minimised, and then neither pauses nor closes. No
        // vsync: the loop paces itself, looking at the events while it waits, so no short click slips through.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(WindowPlacement.DefaultWidth, WindowPlacement.DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (no display, or no OpenGL 3.3).");
        }

        PlaceOnMonitor();

        _open = true;
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        var rate = MaxFramesPerSecond ?? DisplayFramesPerSecond();
        _frameSeconds = rate > 0 ? 1.0 / rate : 0;
        _frameStartedAt = _nextFrameAt = Raylib.GetTime();
        if (_placement.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>Gives the window its saved size, shrunk to the monitor, centred on it, and shows it.</summary>
    private void PlaceOnMonitor()
    {
        (_placement, _devices) = _readying.GetAwaiter().GetResult();
        var monitor = Raylib.GetCurrentMonitor();
        var (width, height) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        _placement = _placement.FitInto(width, height, _log);
        if (_placement.Width != WindowPlacement.DefaultWidth || _placement.Height != WindowPlacement.DefaultHeight)
        {
            Raylib.SetWindowSize(_placement.Width, _placement.Height);
        }

        PublishScreenSize(_placement.Width, _placement.Height);

        if (width >= _placement.Width && height >= _placement.Height)
        {
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + (width - _placement.Width) / 2, (int)origin.Y + (height - _placement.Height) / 2);
        }

        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    /// <summary>
    /// Plays until the window is closed, or for <paramref name="frames"/> frames; then saves the last one to
    /// <paramref name="screenshotPath"/> if given.
    /// </summary>
    public void Run(int? frames, string? screenshotPath)
    {
        while ((frames is null || FramesDrawn < frames) && !CloseRequested)
        {
            var input = PollWindow();
            if (Autopilot?.Decide(Play.Stage) is { } auto)
            {
                // The player's own keys still count: Esc pauses a run that plays itself.
                input.PrimaryActionPressed |= auto.PrimaryActionPressed;
                input.ClickTarget ??= auto.ClickTarget;
            }

            var now = Raylib.GetTime();
            Play.Loop.Advance(now - _frameStartedAt, input);
            _frameStartedAt = now;
            // Nobody sees a minimised window; drawing it would only burn the processor.
            if (!Raylib.IsWindowMinimized())
            {
                Draw(FramesDrawn + 1 == frames ? screenshotPath : null, _motion, Play.Loop.Blend);
            }

            if (ShowFrameRate)
            {
                ShowFrameRateInTitle();
            }

            WaitForNextFrame();
        }
    }

    /// <summary>Waits out the rest of the frame, looking at the events every millisecond meanwhile.</summary>
    private void WaitForNextFrame()
    {
        // Drawing ended with a look at the events; what it brought is kept before the next look clears it.
        KeepWhatTheLookBrought();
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
            KeepWhatTheLookBrought();
        }
    }

    /// <summary>Raylib forgets a close request, like a short press, at its next look at the events.</summary>
    private void KeepWhatTheLookBrought()
    {
        Devices.Sample();
        _closeAsked |= Raylib.WindowShouldClose();
    }

    private static int DisplayFramesPerSecond()
    {
        var rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return rate > 0 ? rate : FallbackFramesPerSecond;
    }

    private void ShowFrameRateInTitle()
    {
        var now = Raylib.GetTime();
        if (now - _titleShownAt < FrameRateTitleSeconds)
        {
            return;
        }

        var frames = FramesDrawn - _titleFrames;
        var seconds = now - _titleShownAt;
        _titleShownAt = now;
        _titleFrames = FramesDrawn;
        Raylib.SetWindowTitle($"{Title} · {frames / seconds:F0} fps · {1000 * seconds / frames:F1} ms");
    }

    /// <summary>Draws the frame a script has just stepped; the player's input is not read, so the script alone drives the game.</summary>
    public void PresentScriptedFrame()
    {
        PollWindow();
        Draw(null);
        WaitForNextFrame();
    }

    /// <summary>Draws the current state again and saves it as a PNG file.</summary>
    public void SaveScreenshot(string path) => Draw(path);

    private InputFrame PollWindow()
    {
        // The letterbox is worked out again every frame, so the pointer maps right on the frame after a resize.
        PublishScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var input = Play.Gatherer.Gather(Devices, Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        if (Play.Gatherer.FullscreenToggled)
        {
            ToggleFullscreen();
        }

        ReportForegroundOrBackground();
        return input;
    }

    /// <summary>
    /// Minimised, or unfocused after having had the focus, is the background. A window that never had the
    /// focus (a virtual display without a window manager gives none) is not sent there.
    /// </summary>
    private void ReportForegroundOrBackground()
    {
        var focused = Raylib.IsWindowFocused();
        _hadFocus |= focused;
        var background = Raylib.IsWindowMinimized() || (_hadFocus && !focused);
        if (background == _inBackground)
        {
            return;
        }

        _inBackground = background;
        if (background)
        {
            Play.Stage.Services.App.ReportBackground();
        }
        else
        {
            Play.Stage.Services.App.ReportForeground();
        }
    }

    private void PublishScreenSize(int width, int height) => Volatile.Write(ref _screenSize, ((long)width << 32) | (uint)height);

    private void ToggleFullscreen()
    {
        if (!IsFullscreen)
        {
            _placement = _placement with { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
        }

        Raylib.ToggleBorderlessWindowed();
        _placement = _placement with { Fullscreen = IsFullscreen };
    }

    /// <summary>
    /// The canvas a window of any other size is drawn through, made the first time one is: a window of the
    /// canvas's own size, as it opens by default, never needs it.
    /// </summary>
    private RenderTexture2D Canvas
    {
        get
        {
            if (!_canvasLoaded)
            {
                _canvas = Raylib.LoadRenderTexture((int)UiCanvas.Width, (int)UiCanvas.Height);
                Raylib.SetTextureFilter(_canvas.Texture, TextureFilter.Point);

                // Repeating would let the canvas's bottom edge sample its top row when scaled.
                Raylib.SetTextureWrap(_canvas.Texture, TextureWrap.Clamp);
                _canvasLoaded = true;
                _canvasSmoothed = false;
            }

            return _canvas;
        }
    }

    /// <summary>
    /// Blown up, the canvas keeps its pixels square and sharp; shrunk into a small window, point sampling would
    /// drop whole rows of thin text, so it is blended instead.
    /// </summary>
    private void SmoothWhenShrinking(bool shrinking)
    {
        if (shrinking != _canvasSmoothed)
        {
            Raylib.SetTextureFilter(Canvas.Texture, shrinking ? TextureFilter.Bilinear : TextureFilter.Point);
            _canvasSmoothed = shrinking;
        }
    }

    private static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    bool IFullScreenSwitch.IsFullScreen => _open && IsFullscreen;

    /// <summary>The settings screen's switch: the same as F11, so the choice is kept in window.json.</summary>
    void IFullScreenSwitch.SetFullScreen(bool fullScreen)
    {
        if (_open && fullScreen != IsFullscreen)
        {
            ToggleFullscreen();
        }
    }

    /// <param name="motion">Where things were before the latest step, to draw them <paramref name="blend"/> of the way on; null draws the latest step as it is.</param>
    private void Draw(string? screenshotPath, MotionHistory? motion = null, float blend = 1)
    {
        _drawList.Build(Play.Stage, motion, blend);
        if (WindowIsCanvas())
        {
            // Copying the canvas into a window of its own size would only fill every pixel a second time.
            Raylib.BeginDrawing();
            _renderer.Draw(_drawList);
        }
        else
        {
            Raylib.BeginTextureMode(Canvas);
            _renderer.Draw(_drawList);
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            CopyCanvasToWindow();
        }

        if (screenshotPath is not null)
        {
            Capture(screenshotPath);
        }

        Raylib.EndDrawing();
        _textures.EndFrame();
        if (++FramesDrawn == 1)
        {
            FirstFrameDrawn?.Invoke();

            // After the first frame, which does not wait for it.
            ShowIcon();
        }
    }

    /// <summary>Whether the window has exactly the canvas's pixels: its size, unscaled by the display.</summary>
    private static bool WindowIsCanvas() =>
        Raylib.GetScreenWidth() == UiCanvas.Width && Raylib.GetScreenHeight() == UiCanvas.Height
        && Raylib.GetRenderWidth() == UiCanvas.Width && Raylib.GetRenderHeight() == UiCanvas.Height;

    /// <summary>The canvas letterboxed into the window, scaled to fit.</summary>
    private void CopyCanvasToWindow()
    {
        var (screenWidth, screenHeight) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var target = Letterbox.Fit(screenWidth, screenHeight).Destination;
        SmoothWhenShrinking(target.Width < UiCanvas.Width);

        // Only the bars need clearing: the copy below replaces every pixel under the canvas.
        if (target.X > 0 || target.Y > 0 || target.Right < screenWidth || target.Bottom < screenHeight)
        {
            Raylib.ClearBackground(Color.Black);
        }

        // Translucent art drawn into the canvas also lowers the canvas's own alpha, while its colours are already
        // blended: the canvas's colours are what the player must see, and copying them as they are, without
        // blending, gives exactly that without reading every window pixel back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();

        // A render texture is stored upside down, hence the negative source height.
        Raylib.DrawTexturePro(
            Canvas.Texture,
            new Rectangle(0, 0, UiCanvas.Width, -UiCanvas.Height),
            new Rectangle(target.X, target.Y, target.Width, target.Height),
            Vector2.Zero,
            0,
            Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private static void ShowIcon()
    {
        var image = Raylib.LoadImageFromMemory(".png", PngEncoder.Encode(AppIcon.Create()));
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    private void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } directory)
            {
                Directory.CreateDirectory(directory);
            }

            if (!Raylib.ExportImage(image, path))
            {
                throw new IOException($"The screenshot could not be written to '{path}'.");
            }

            _log.Info($"Window: saved a screenshot to '{path}' after {FramesDrawn + 1} frames.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private RaylibInputDevices Devices => _devices ?? throw new InvalidOperationException("The window is not open yet.");

    public void Dispose()
    {
        if (!_open)
        {
            // A window that never opened still waits for what it was readying, so the display connections are closed.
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
            return;
        }

        _open = false;
        if (!IsFullscreen)
        {
            _placement = _placement with { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
        }

        _placement.Save(_placementPath, _log);
        _textures.Dispose();
        Devices.Dispose();
        if (_canvasLoaded)
        {
            Raylib.UnloadRenderTexture(_canvas);
        }

        Raylib.CloseWindow();
    }
}
