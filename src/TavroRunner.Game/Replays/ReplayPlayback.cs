using TavroRunner.Engine.Audio;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Input;
using TavroRunner.Engine.Platform;
using TavroRunner.Game.Run;

namespace TavroRunner.Game.Replays;

/// <summary>
/// A replay as a viewer watches it, on its own stage (see <see cref="ReplayStage"/>): played, paused, slowed or
/// sped up, stepped a frame at a time, or sought to any step, which plays the run again from its start as fast as
/// it goes. The viewer's input never reaches the replayed world: its keys become the viewer's actions, and its
/// clicks reach only the viewer's own controls (<see cref="ReplayControls"/>). Main thread of its stage.
/// </summary>
public sealed class ReplayPlayback : IStepDriver, IDisposable
{
    public static IReadOnlyList<float> Speeds { get; } = [0.5f, 1f, 2f, 4f];

    private const string ViewerPause = "replay viewer";

    /// <summary>Steps one frame may run: at ×4 a 30 Hz display needs eight.</summary>
    private const int MaxStepsPerFrame = 12;

    private const double Step = HeadlessHost.DefaultFrameSeconds;

    /// <summary>A frame this close to a whole number of steps counts as that many, as the game's own loop does.</summary>
    private const double Slack = 0.05;

    private readonly ReplayRun _run;
    private readonly ReplayControls _controls;
    private double _owed;
    private readonly List<Action> _asked = [];

    public ReplayPlayback(Replay replay, ILog? log = null, IAudioOutput? audio = null)
    {
        _run = ReplayRun.Start(replay, log, audio);
        try
        {
            // The viewer hears the run as it sounded; the run's own toggle, which starts it, is not for the viewer.
            GameConstant.isSoundOn = audio is not null;
            _controls = ReplayControls.Build(_run.Stage, this);
            Playing = true;
        }
        catch
        {
            _run.Dispose();
            throw;
        }
    }

    public Stage Stage => _run.Stage;

    public Replay Replay => _run.Replay;

    /// <summary>Steps of the run shown so far, from 0 to <see cref="EndStep"/>.</summary>
    public long Position => _run.Step;

    public long EndStep => Replay.Outcome.EndStep;

    public bool Playing { get; private set; }

    public float Speed { get; private set; } = 1;

    /// <summary>The viewer asked to leave (Esc, the close control); the host then drops the playback.</summary>
    public bool LeaveAsked { get; private set; }

    public float Blend { get; private set; } = 1;

    public event Action? Stepping;

    /// <summary>Play or pause; at the end, play from the start.</summary>
    public void TogglePlay() => Ask(() =>
    {
        if (Position >= EndStep)
        {
            Seek(0);
            Playing = true;
        }
        else
        {
            Playing = !Playing;
        }
    });

    public void SetSpeed(float speed) => Ask(() => Speed = Speeds.Contains(speed) ? speed : Speed);

    public void Faster() => Ask(() => Speed = Speeds.FirstOrDefault(s => s > Speed, Speed));

    public void Slower() => Ask(() => Speed = Speeds.LastOrDefault(s => s < Speed, Speed));

    /// <summary>One step on, and pause there.</summary>
    public void StepForward() => Ask(() =>
    {
        Playing = false;
        if (Position < EndStep)
        {
            _run.Advance();
        }
    });

    /// <summary>One step back, and pause there.</summary>
    public void StepBack() => Ask(() =>
    {
        Playing = false;
        Seek(Position - 1);
    });

    /// <summary>To <paramref name="fraction"/> of the run (0 its start, 1 its end), keeping the play or pause.</summary>
    public void SeekTo(double fraction) => Ask(() => Seek((long)Math.Round(Math.Clamp(fraction, 0, 1) * EndStep)));

    public void Leave() => LeaveAsked = true;

    /// <summary>Runs the steps the frame's real time pays for at the chosen speed, with the viewer's input.</summary>
    public int Advance(double elapsedSeconds, in InputFrame input)
    {
        var viewer = Translate(input);
        var steps = 0;
        if (Playing && Position < EndStep)
        {
            _owed += (double.IsFinite(elapsedSeconds) ? Math.Max(0, elapsedSeconds) : 0) * Speed;
            while (_owed >= Step * (1 - Slack) && steps < MaxStepsPerFrame && Position < EndStep)
            {
                Stepping?.Invoke();
                _run.Advance(steps == 0 ? viewer : default);
                _owed -= Step;
                steps++;
            }

            if (steps == MaxStepsPerFrame)
            {
                _owed = 0;
            }

            Playing = Position < EndStep;
        }

        if (steps == 0)
        {
            // Paused, or between two steps at ×0.5: the world holds still and only the viewer's controls run.
            Stage.Pause(ViewerPause);
            Stage.Step((float)Step, viewer);
            Stage.Resume(ViewerPause);
        }

        Blend = Playing ? (float)Math.Clamp(_owed / Step, 0, 1) : 1;
        foreach (var asked in _asked.ToList())
        {
            asked();
        }

        _asked.Clear();

        _controls.Show();
        return steps;
    }

    public void Dispose() => _run.Dispose();

    /// <summary>Controls act between frames: a seek replays the run, which must not happen inside one of its steps.</summary>
    private void Ask(Action action) => _asked.Add(action);

    private void Seek(long step)
    {
        var target = Math.Clamp(step, 0, EndStep);
        if (target < Position)
        {
            _run.Restart();
        }

        _run.PlayTo(target);
        _owed = 0;
    }

    /// <summary>The viewer's keys become its actions; what the stage may see is the pointer (for the controls) and the focus keys.</summary>
    private InputFrame Translate(in InputFrame input)
    {
        switch (input.KeyPressed)
        {
            case KeyCode.Space or KeyCode.K:
                TogglePlay();
                break;
            case KeyCode.Right or KeyCode.Period:
                StepForward();
                break;
            case KeyCode.Left or KeyCode.Comma:
                StepBack();
                break;
            case KeyCode.Up:
                Faster();
                break;
            case KeyCode.Down:
                Slower();
                break;
            case >= KeyCode.Digit1 and <= KeyCode.Digit4:
                SetSpeed(Speeds[input.KeyPressed - KeyCode.Digit1]);
                break;
            case KeyCode.Home:
                Ask(() => Seek(0));
                break;
        }

        if (input.BackPressed)
        {
            Leave();
        }

        return new InputFrame
        {
            PointerPressed = input.PointerPressed,
            PointerHeld = input.PointerHeld,
            PointerPosition = input.PointerPosition,
            ClickTarget = input.ClickTarget,
            FocusCycle = input.FocusCycle,
            ConfirmPressed = input.ConfirmPressed && Stage.Focus.Focused is not null,
        };
    }
}
