using TavroRunner.Engine.Core;
using TavroRunner.Engine.Input;

namespace TavroRunner.Engine.Hosting;

/// <summary>
/// Steps a stage in fixed steps whatever the display's frame rate, so a motion is the same at 30, 60
/// and 144 frames per second: real time owed is paid in whole steps, at most <see cref="MaxStepsPerFrame"/>
/// a frame so a hitch cannot snowball, and what is left over says how far to draw between the last two steps.
/// </summary>
public sealed class FixedStepLoop : IStepDriver
{
    /// <summary>Steps one frame may run; time owed beyond them is dropped, as the stage's own clamp would.</summary>
    public const int MaxStepsPerFrame = 6;

    /// <summary>
    /// A frame this close to a whole number of steps (as a fraction of a step) counts as exactly that many, so a
    /// 60 Hz display whose frames come a hair early or late still runs one step a frame instead of 0 and 2.
    /// </summary>
    private const double Slack = 0.05;

    private readonly Stage _stage;
    private readonly double _step;
    private double _owed;
    private InputFrame _pending;

    public FixedStepLoop(Stage stage, float stepSeconds = HeadlessHost.DefaultFrameSeconds)
    {
        ArgumentNullException.ThrowIfNull(stage);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(stepSeconds);
        _stage = stage;
        _step = stepSeconds;
    }

    /// <summary>How far the display is past the latest step, from 0 to 1 of a step: the share of the way from the previous step's state to draw.</summary>
    public float Blend { get; private set; }

    /// <summary>Raised just before each step, while the stage still shows the state before it.</summary>
    public event Action? Stepping;

    /// <summary>
    /// Runs the steps that <paramref name="elapsedSeconds"/> of real time pay for. A press goes to the first
    /// step run; in a frame that runs none it waits for the next one, so no press is lost at a high refresh rate.
    /// </summary>
    /// <returns>The number of steps run.</returns>
    public int Advance(double elapsedSeconds, in InputFrame input)
    {
        _pending = _pending.FollowedBy(input);
        _owed += double.IsFinite(elapsedSeconds) ? Math.Max(0, elapsedSeconds) : 0;
        var steps = 0;
        while (_owed >= _step * (1 - Slack) && steps < MaxStepsPerFrame)
        {
            Stepping?.Invoke();
            _stage.Step((float)_step, steps == 0 ? _pending : _pending.HeldOnly());
            _owed -= _step;
            steps++;
        }

        if (steps > 0)
        {
            _pending = default;
        }

        // Past the cap the owed time is dropped: the world runs slow for a moment rather than trying to catch up.
        // Otherwise a step taken a hair early stays owed, so the world keeps the display's pace over time.
        if (steps == MaxStepsPerFrame)
        {
            _owed = 0;
        }

        Blend = (float)Math.Clamp(_owed / _step, 0, 1);
        return steps;
    }
}
