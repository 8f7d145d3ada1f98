using System.Numerics;
using Raylib_cs;
using TavroRunner.Desktop.Input;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Input;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Rendering;
using TavroRunner.Engine.Settings;
using TavroRunner.Game.Automation;
using TavroRunner.Game.Preferences;
using TavroRunner.Game.Replays;

namespace TavroRunner.Desktop.Window;

/// <summary>
/// The game's window: the stage stepped in fixed steps and drawn, letterboxed into a resizable window; the
/// player's mouse, keys and gamepads turned into the stage's input; F11 and Alt+Enter for full screen;
/// minimising or losing focus reported as the app going to the background. Esc belongs to the game, never to
/// the window; closing it, or a quit signal, ends the loop at once, minimised or not. Everything but the
/// constructor, <see cref="Attach"/>, <see cref="PrepareFirstFrame"/>, <see cref="RequestQuit"/> and
/// <see cref="ScreenSize"/> runs on the thread that opened the display's window.
/// </summary>
internal sealed class GameWindow : IDisposable, IReplayViewer
{
    private readonly ILog _log;
    private readonly DisplayWindow _display;
    private readonly WindowReadying _readying;
    private readonly ScreenSize _screenSize = new(WindowPlacement.DefaultWidth, WindowPlacement.DefaultHeight);
    private readonly WindowPlacer _placer;
    private readonly FramePacer _pacer = new();
    private readonly FramePresenter _presenter = new();
    private readonly FrameRateReport _frameRate = new();
    private readonly FrameRateTitle _frameRateTitle = new();
    private readonly BackgroundWatch _background = new();
    private readonly DrawList _drawList = new();
    private readonly MotionHistory _motion = new();
    private readonly MotionHistory _viewerMotion = new();
    private readonly Action _keepWhatTheLookBrought;
    private RaylibInputDevices? _devices;
    private (Stage Stage, InputGatherer Gatherer, FixedStepLoop Loop)? _play;
    private ReplayPlayback? _watching;
    private Replay? _toWatch;
    private bool _open;
    private volatile bool _quitRequested;
    private bool _closeAsked;
    private double _frameStartedAt;

    /// <param name="display">The display's window, which may have been created already, ahead of the rest of the launch.</param>
    public GameWindow(ILog log, string placementPath, DisplayWindow display)
    {
        _log = log;
        _display = display;
        _readying = new WindowReadying(placementPath, log);
        _placer = new WindowPlacer(placementPath, log, _screenSize);
        _keepWhatTheLookBrought = KeepWhatTheLookBrought;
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
        stage.Services.Register<IFullScreenSwitch>(_placer);
        stage.Services.Register<IReplayViewer>(this);
    }

    /// <summary>Main thread, from the game's frame: the replay is shown from the next frame, on a stage of its own.</summary>
    public void Watch(Replay replay) => _toWatch = replay;

    /// <summary>The window shows this replay alone, and closes when the viewer leaves it (tavro-runner replay FILE).</summary>
    public void WatchOnly(ReplayPlayback playback)
    {
        ArgumentNullException.ThrowIfNull(playback);
        StartWatching(playback);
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
    public TraceLogLevel Notices => _display.Notices;

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    public bool CloseRequested => _quitRequested || (_open && (_closeAsked || Raylib.WindowShouldClose()));

    /// <summary>Ends the loop before the next frame, as closing the window does. Safe from any thread (a signal handler).</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>The window's size in pixels as of the last frame (before it opens, the default size). Any thread.</summary>
    public Vector2 ScreenSize => _screenSize.Value;

    /// <summary>Creates the display's window unless it is already up, then sizes, places and shows it.</summary>
    /// <param name="quiet">Keeps Raylib's own notices off stdout, where a script's JSON lines go.</param>
    public void Open(bool quiet)
    {
        _display.Create(quiet);
        WindowPlacement saved;
        (saved, _devices) = _readying.Take();
        _placer.Show(saved);
        _open = true;
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        _pacer.Start(MaxFramesPerSecond);
        _frameStartedAt = Raylib.GetTime();
        _placer.RestoreFullScreen();
    }

    /// <summary>
    /// Plays until the window is closed, or for <paramref name="frames"/> frames; then saves the last one to
    /// <paramref name="screenshotPath"/> if given.
    /// </summary>
    public void Run(int? frames, string? screenshotPath)
    {
        while ((frames is null || FramesDrawn < frames) && !CloseRequested)
        {
            if (_toWatch is { } replay)
            {
                _toWatch = null;
                StartWatching(replay);
            }

            if (_watching is { } playback)
            {
                if (!WatchFrame(playback, FramesDrawn + 1 == frames ? screenshotPath : null))
                {
                    break;
                }

                continue;
            }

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
                _frameRateTitle.Update(FramesDrawn);
            }

            WaitForNextFrame();
        }

        _frameRate.Log(_log);
    }

    /// <summary>One frame of the replay being watched; false when the viewer left and there is no game to go back to.</summary>
    private bool WatchFrame(ReplayPlayback playback, string? screenshotPath)
    {
        var input = PollWindow();
        var now = Raylib.GetTime();
        playback.Advance(now - _frameStartedAt, input);
        _frameStartedAt = now;
        if (!Raylib.IsWindowMinimized())
        {
            Draw(playback.Stage, screenshotPath, _viewerMotion, playback.Blend);
        }

        WaitForNextFrame();
        if (!playback.LeaveAsked)
        {
            return true;
        }

        playback.Dispose();
        _watching = null;
        return _play is not null;
    }

    private void StartWatching(Replay replay)
    {
        try
        {
            StartWatching(new ReplayPlayback(replay, _log, Play.Stage.Services.Audio));
        }
        catch (Exception e) when (e is ReplayRulesException or ReplayFormatException)
        {
            _log.Warning($"Replays: this replay cannot be shown ({e.Message}).");
        }
    }

    private void StartWatching(ReplayPlayback playback)
    {
        _watching = playback;
        playback.Stepping += () => _viewerMotion.Capture(playback.Stage);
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

    private void WaitForNextFrame()
    {
        // Drawing ended with a look at the events; what it brought is kept before the next look clears it.
        KeepWhatTheLookBrought();
        _pacer.WaitForNextFrame(_keepWhatTheLookBrought);
    }

    /// <summary>Raylib forgets a close request, like a short press, at its next look at the events.</summary>
    private void KeepWhatTheLookBrought()
    {
        Devices.Sample();
        _closeAsked |= Raylib.WindowShouldClose();
    }

    private InputFrame PollWindow()
    {
        // The letterbox is worked out again every frame, so the pointer maps right on the frame after a resize.
        var (width, height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _screenSize.Publish(width, height);
        var input = Gatherer.Gather(Devices, Letterbox.Fit(width, height));
        if (Gatherer.FullscreenToggled)
        {
            _placer.ToggleFullScreen();
        }

        if (_play is { } play)
        {
            _background.Look(play.Stage.Services.App);
        }

        return input;
    }

    private void Draw(string? screenshotPath, MotionHistory? motion = null, float blend = 1) =>
        Draw(_watching?.Stage ?? Play.Stage, screenshotPath, motion, blend);

    /// <param name="motion">Where things were before the latest step, to draw them <paramref name="blend"/> of the way on; null draws the latest step as it is.</param>
    private void Draw(Stage stage, string? screenshotPath, MotionHistory? motion, float blend)
    {
        _drawList.Build(stage, motion, blend);
        _presenter.Present(_drawList, screenshotPath);
        if (screenshotPath is not null)
        {
            _log.Info($"Window: saved a screenshot to '{screenshotPath}' after {FramesDrawn + 1} frames.");
        }

        if (++FramesDrawn == 1)
        {
            FirstFrameDrawn?.Invoke();

            // After the first frame, which does not wait for it.
            WindowIcon.Show();
        }

        // After what the first frame set off, which is start-up's and not a frame's.
        _frameRate.FrameDrawn();
    }

    /// <summary>The game's own keys and buttons, which the replay viewer reads too; a window showing a replay alone has the usual ones.</summary>
    private InputGatherer Gatherer => _play?.Gatherer ?? (_replayGatherer ??= new InputGatherer(InputBindings.Follow(new InMemorySettingsStore())));

    private InputGatherer? _replayGatherer;

    private RaylibInputDevices Devices => _devices ?? throw new InvalidOperationException("The window is not open yet.");

    /// <summary>Saves the window's size and closes it, with what it drew with; on the thread that opened it.</summary>
    public void Close()
    {
        if (!_open)
        {
            _display.Close();
            return;
        }

        _open = false;
        _placer.SaveBeforeClosing();
        _presenter.Dispose();
        Devices.Dispose();
        _display.Close();
    }

    /// <summary>A window that never opened still waits for what it was readying, so the display connections are closed.</summary>
    public void Dispose() => _readying.Dispose();
}
