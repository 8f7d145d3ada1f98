using System.Numerics;
using Raylib_cs;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Input;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Rendering;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Automation;

namespace TavroRunner.Desktop.Window;

/// <summary>
/// The game's window: the stage drawn into a 1280×720 canvas, letterboxed into a resizable window with point
/// filtering; the player's mouse and keys turned into the stage's input; F11 and Alt+Enter for full screen;
/// minimising reported as the app going to the background. Esc belongs to the game, never to the window.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    public const string Title = "Tavro Runner";

    private const int TargetFramesPerSecond = 60;

    private readonly Stage _stage;
    private readonly ILog _log;
    private readonly string _placementPath;
    private readonly DrawList _drawList = new();
    private readonly TextureCache _textures = new();
    private readonly CanvasRenderer _renderer;
    private WindowPlacement _placement;
    private RenderTexture2D _canvas;
    private bool _canvasSmoothed;
    private bool _open;
    private bool _minimised;

    /// <summary>The window's size as of the last frame, width in the high half; read by SDKs on their own threads.</summary>
    private long _screenSize;

    public GameWindow(Stage stage, ILog log, string placementPath)
    {
        _stage = stage;
        _log = log;
        _placementPath = placementPath;
        _placement = WindowPlacement.Load(placementPath, log);
        _renderer = new CanvasRenderer(_textures);
        PublishScreenSize(_placement.Width, _placement.Height);
    }

    /// <summary>Plays the run when set (--autoplay).</summary>
    public Autopilot? Autopilot { get; init; }

    /// <summary>Raised once, when the first frame is on screen.</summary>
    public event Action? FirstFrameDrawn;

    /// <summary>The least severe Raylib notice that is printed.</summary>
    public TraceLogLevel Notices { get; private set; } = TraceLogLevel.Warning;

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    public bool CloseRequested => _open && Raylib.WindowShouldClose();

    /// <summary>The window's size in pixels as of the last frame (before it opens, the size it will open at). Any thread.</summary>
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
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(WindowPlacement.DefaultWidth, WindowPlacement.DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (no display, or no OpenGL 3.3).");
        }

        PlaceOnMonitor();

        _open = true;
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(TargetFramesPerSecond);
        _canvas = Raylib.LoadRenderTexture((int)UiCanvas.Width, (int)UiCanvas.Height);
        Raylib.SetTextureFilter(_canvas.Texture, TextureFilter.Point);

        // Repeating would let the canvas's bottom edge sample its top row when scaled.
        Raylib.SetTextureWrap(_canvas.Texture, TextureWrap.Clamp);
        if (_placement.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>Gives the window its saved size, shrunk to the monitor, centred on it, and shows it.</summary>
    private void PlaceOnMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (width, height) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        _placement = _placement.FitInto(width, height, _log);
        if (_placement.Width != WindowPlacement.DefaultWidth || _placement.Height != WindowPlacement.DefaultHeight)
        {
            Raylib.SetWindowSize(_placement.Width, _placement.Height);
        }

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
        while ((frames is null || FramesDrawn < frames) && !Raylib.WindowShouldClose())
        {
            var input = PollWindow();
            if (Autopilot?.Decide(_stage) is { } auto)
            {
                // The player's own keys still count: Esc pauses a run that plays itself.
                input.JumpKeyPressed |= auto.JumpKeyPressed;
                input.ClickTarget ??= auto.ClickTarget;
            }

            _stage.Step(Raylib.GetFrameTime(), input);
            Draw(FramesDrawn + 1 == frames ? screenshotPath : null);
        }
    }

    /// <summary>Draws the frame a script has just stepped; the player's input is not read, so the script alone drives the game.</summary>
    public void PresentScriptedFrame()
    {
        PollWindow();
        Draw(null);
    }

    /// <summary>Draws the current state again and saves it as a PNG file.</summary>
    public void SaveScreenshot(string path) => Draw(path);

    private InputFrame PollWindow()
    {
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        var enter = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && enter))
        {
            ToggleFullscreen();
        }

        var minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            if (minimised)
            {
                _stage.Services.App.ReportBackground();
            }
            else
            {
                _stage.Services.App.ReportForeground();
            }
        }

        // The letterbox is worked out again every frame, so the pointer maps right on the frame after a resize.
        PublishScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return new InputFrame
        {
            PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
            PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left),
            PointerPosition = box.ToCanvas(Raylib.GetMousePosition()),
            JumpKeyPressed = Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.Up),
            BackPressed = Raylib.IsKeyPressed(KeyboardKey.Escape),
            WheelDelta = Raylib.GetMouseWheelMove(),
            LineSteps = KeySteps(KeyboardKey.Down) - KeySteps(KeyboardKey.Up),
            PageSteps = KeySteps(KeyboardKey.PageDown) - KeySteps(KeyboardKey.PageUp),
        };
    }

    /// <summary>1 when the key went down or repeats while held, else 0.</summary>
    private static int KeySteps(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key) ? 1 : 0;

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
    /// Blown up, the canvas keeps its pixels square and sharp; shrunk into a small window, point sampling would
    /// drop whole rows of thin text, so it is blended instead.
    /// </summary>
    private void SmoothWhenShrinking(bool shrinking)
    {
        if (shrinking != _canvasSmoothed)
        {
            Raylib.SetTextureFilter(_canvas.Texture, shrinking ? TextureFilter.Bilinear : TextureFilter.Point);
            _canvasSmoothed = shrinking;
        }
    }

    private static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private void Draw(string? screenshotPath)
    {
        _drawList.Build(_stage);
        Raylib.BeginTextureMode(_canvas);
        _renderer.Draw(_drawList);
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var target = box.Destination;
        SmoothWhenShrinking(target.Width < UiCanvas.Width);

        // Translucent art drawn into the canvas also lowers the canvas's own alpha, while its colours are already
        // blended; copied as premultiplied, the canvas shows those colours instead of darkening them over black.
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);

        // A render texture is stored upside down, hence the negative source height.
        Raylib.DrawTexturePro(
            _canvas.Texture,
            new Rectangle(0, 0, UiCanvas.Width, -UiCanvas.Height),
            new Rectangle(target.X, target.Y, target.Width, target.Height),
            Vector2.Zero,
            0,
            Color.White);
        Raylib.EndBlendMode();
        if (screenshotPath is not null)
        {
            Capture(screenshotPath);
        }

        Raylib.EndDrawing();
        _textures.EndFrame();
        if (++FramesDrawn == 1)
        {
            FirstFrameDrawn?.Invoke();
        }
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

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }

        _open = false;
        if (!IsFullscreen)
        {
            _placement = _placement with { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
        }

        _placement.Save(_placementPath, _log);
        _textures.Dispose();
        Raylib.UnloadRenderTexture(_canvas);
        Raylib.CloseWindow();
    }
}
