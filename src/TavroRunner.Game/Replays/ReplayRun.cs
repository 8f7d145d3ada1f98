using System.Numerics;
using TavroRunner.Engine.Audio;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Input;
using TavroRunner.Engine.Physics;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;
using TavroRunner.Game.Run;
using TavroRunner.Game.World;

namespace TavroRunner.Game.Replays;

/// <summary>
/// Plays a replay's run again on a stage of its own (<see cref="ReplayStage"/>), one step at a time: the world is
/// set as the run found it, the run starts with its recorded seed, each recorded press reaches the world at its
/// step and each revive choice before its step. The stage's own recorder records the run again, which is how the
/// result is read and checked. Main thread of the stage only.
/// </summary>
public sealed class ReplayRun : IDisposable
{
    /// <summary>
    /// A replayed press: a click off the canvas, so no control catches it and it reaches the world as a press on the
    /// field does, whatever panel shows.
    /// </summary>
    private static readonly InputFrame s_press = new() { PointerPressed = true, PointerPosition = new Vector2(-1, -1) };

    private readonly IReadOnlyList<SettingEntry> _savedAtStart;

    private int _nextEvent;

    private ReplayRun(Replay replay, Stage stage)
    {
        Replay = replay;
        Stage = stage;
        _savedAtStart = stage.Services.Store.Snapshot();
    }

    public Replay Replay { get; }

    public Stage Stage { get; }

    /// <summary>Steps of the run played so far; the run ends at <see cref="ReplayOutcome.EndStep"/>.</summary>
    public long Step { get; private set; }

    public bool IsAtEnd => Step >= Replay.Outcome.EndStep;

    public GameManager Manager => GameManager.Instance is { } manager && manager.Stage == Stage
        ? manager
        : throw new InvalidOperationException("The replay's scene has no run controller.");

    /// <summary>Builds the replay's stage and sets it up for the run's first step.</summary>
    /// <exception cref="ReplayRulesException">The replay was recorded under other rules.</exception>
    /// <exception cref="ReplayFormatException">It names a character or a rule this game does not have.</exception>
    public static ReplayRun Start(Replay replay, ILog? log = null, IAudioOutput? audio = null)
    {
        var stage = ReplayStage.Create(replay, log, audio);
        var run = new ReplayRun(replay, stage);
        try
        {
            run.SetUp();
            return run;
        }
        catch
        {
            run.Dispose();
            throw;
        }
    }

    /// <summary>Plays <paramref name="replay"/> to its end and returns what the run came to this time.</summary>
    /// <exception cref="ReplayRulesException">The replay was recorded under other rules.</exception>
    /// <exception cref="ReplayFormatException">It names a character or a rule this game does not have.</exception>
    public static Replay Resimulate(Replay replay)
    {
        using var run = Start(replay);
        run.PlayToEnd();
        return run.Rerecorded();
    }

    /// <summary>Back to the run's first step, on a freshly loaded scene: how a viewer seeks backwards.</summary>
    public void Restart()
    {
        // The run pays its coins into the stage's saved game as it goes: back at the start, so is the balance, or the
        // coins counter would show every pass's coins added up.
        Stage.Services.Store.SetMany(_savedAtStart);
        Stage.LoadSceneNow(ReplayStage.SceneOf(Replay));
        Stage.Step(HeadlessHost.DefaultFrameSeconds, default);
        SetUp();
    }

    /// <summary>
    /// Runs the run's next step, with <paramref name="viewer"/>'s input (a viewer's clicks on its own controls)
    /// unless the step holds a press, which the world must get alone.
    /// </summary>
    public void Advance(in InputFrame viewer = default)
    {
        var next = Step + 1;
        var input = viewer;
        var events = Replay.Events;
        for (; _nextEvent < events.Count && events[_nextEvent].Step == next; _nextEvent++)
        {
            switch (events[_nextEvent].Kind)
            {
                case ReplayEventKind.Press:
                    input = s_press;
                    break;
                case ReplayEventKind.ReviveAsked:
                    // Only noted: the video itself changed nothing in the world, which waited behind it.
                    Stage.Post(() => Manager.Recorder?.Note(ReplayEventKind.ReviveAsked));
                    break;
                case ReplayEventKind.Revived:
                    Stage.Post(Manager.reviveReward);
                    break;
                case ReplayEventKind.Declined:
                    Stage.Post(Manager.closeReviveBtn);
                    break;
            }
        }

        // A world paused here (a viewer's pause) would not take the step; the caller resumes it first.
        Stage.Step(HeadlessHost.DefaultFrameSeconds, input);
        Step = next;
    }

    /// <summary>Runs the steps up to <paramref name="step"/> (or the end), as fast as they go.</summary>
    public void PlayTo(long step)
    {
        var target = Math.Min(step, Replay.Outcome.EndStep);
        while (Step < target)
        {
            Advance();
        }
    }

    public void PlayToEnd() => PlayTo(Replay.Outcome.EndStep);

    /// <summary>
    /// The run as the stage recorded it this time, up to the current step: a death here gives its replay, else
    /// the run as stopped here. Equal bytes to <see cref="Replay"/> at its end mean the run came out the same.
    /// </summary>
    public Replay Rerecorded()
    {
        var recorder = Manager.Recorder ?? throw new InvalidOperationException("The replay's scene records no runs.");
        if (recorder.LastReplay is { } died && died.Outcome.EndStep == Step)
        {
            return died;
        }

        return recorder.Snapshot() ?? throw new InvalidOperationException("The replayed run never started.");
    }

    public void Dispose() => Stage.Shutdown();

    /// <summary>Puts the world as the recorded run found it, then asks for the run to start with the next step.</summary>
    private void SetUp()
    {
        var manager = Manager;
        var spawner = Stage.FindComponent<Spawner>() ?? throw new InvalidOperationException("The replay's scene has no spawner.");
        RunRules.Apply(Replay.Rules, manager, spawner);

        var start = Replay.Start;
        if (Stage.FindComponent<Player>() is { } runner)
        {
            runner.Owner.Transform.WorldPosition = start.RunnerPosition;
            if (start.Grounded && runner.GetComponent<KinematicMover>() is { } mover)
            {
                // A still move settles the ground test where the runner stands, as its last move in the run before did.
                mover.Move(Vector2.Zero);
            }
        }

        spawner.counter = start.CoinPhase;
        if (spawner.coinTemplate is { } coin)
        {
            foreach (var position in start.Coins)
            {
                Stage.Spawn(coin, position);
            }
        }

        // One still frame with the runner's control off, as the world waited before the run: the coins start, and a
        // coin the runner stood in counts as touched already, as it did then.
        Stage.Step(HeadlessHost.DefaultFrameSeconds, default);

        manager.PlayNextRunAs(Replay);
        Step = 0;
        _nextEvent = 0;
        if (start.FromPrompt)
        {
            // The prompt's press, as it began the run partway through this frame, which is step 0.
            Stage.Step(HeadlessHost.DefaultFrameSeconds, s_press);
        }
        else
        {
            Stage.Post(manager.NewGame);
        }
    }
}
