using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Platform;
using TavroRunner.Game.Run;
using TavroRunner.Game.World;

namespace TavroRunner.Game.Replays;

/// <summary>
/// Records every run of its scene as a replay: the run controller tells it when a run begins, when the player
/// answers a revive offer and when the run ends; it counts the world's steps itself (a paused frame is not one)
/// and notes each step the world saw a press in. Whatever the host and its frame rate, the steps are the world's
/// fixed ones, so the replay is the same run.
/// </summary>
public sealed class RunRecorder : Component
{
    private readonly List<ReplayEvent> _events = [];
    private Replay? _begun;
    private long _startFrames;
    private Guid _runId;
    private bool _beganMidFrame;

    /// <summary>The replay of the current run up to its latest death, or null before one.</summary>
    public Replay? LastReplay { get; private set; }

    /// <summary>The steps the current run has taken, counted from 1 at its first.</summary>
    public long Step => Stage.SceneClock.Frames - _startFrames;

    internal bool IsRecording => _begun is not null;

    /// <summary>
    /// Main thread, from a new run's start: before the frame's steps (a control, posted work), which makes this
    /// frame the run's first step; or, <paramref name="fromPrompt"/>, from the start prompt's own step, which makes
    /// the rest of this frame step 0. Takes down what the run begins with.
    /// </summary>
    internal void Begin(GameManager manager, int gameSeed, long drawsBefore, int runSeed, bool fromPrompt)
    {
        var traits = Stage.Services.Find<RunOrigin>()?.Traits ?? RunTraits.None;
        if (manager.currentScene == currentScene.widgetGameplay)
        {
            traits |= RunTraits.WidgetLayout;
        }

        var spawner = Stage.FindComponent<Spawner>();
        var character = Stage.Services.Store.GetInt(GameConstant.SelectedPlayer, 0);
        _begun = new Replay
        {
            Traits = traits,
            Character = character,
            GameSeed = gameSeed,
            DrawsBeforeRun = drawsBefore,
            RunSeed = runSeed,
            Start = CaptureStart(spawner, fromPrompt),
            Rules = spawner is null ? [] : RunRules.Differences(manager, spawner, character),
            Outcome = new ReplayOutcome(0, RunEnding.Stopped, ReplayOutcome.NoCause, 0, 0, 0, 0),
        };
        _events.Clear();
        _startFrames = Stage.SceneClock.Frames;
        _runId = Guid.NewGuid();
        _beganMidFrame = false;
        LastReplay = null;
    }

    /// <summary>Main thread: a revive choice, which takes effect before the world's next step.</summary>
    internal void Note(ReplayEventKind kind)
    {
        if (IsRecording)
        {
            _events.Add(new ReplayEvent(kind, Step + 1));
        }
    }

    protected override void OnFrame()
    {
        if (!IsRecording)
        {
            return;
        }

        if (Step == 0)
        {
            // The run began among this frame's steps: the prompt's press, which a replay makes again to start it the
            // same way. Begun by anything else, part of the frame ran before it, and no replay could start there.
            _beganMidFrame |= !_begun!.Start.FromPrompt;
        }
        else if (Input.PrimaryPressed)
        {
            _events.Add(new ReplayEvent(ReplayEventKind.Press, Step));
        }
    }

    /// <summary>Main thread, at a death: the replay up to this step, kept and handed to the replay keeper.</summary>
    internal void End(GameManager manager, int cause)
    {
        if (!IsRecording)
        {
            return;
        }

        if (_beganMidFrame)
        {
            Stage.Services.Log.Warning("Replays: this run began partway through a frame, so it has no replay.");
            _begun = null;
            return;
        }

        LastReplay = Finish(manager, RunEnding.Death, cause);
        Stage.Services.Find<IReplayKeeper>()?.Keep(_runId, LastReplay);
    }

    /// <summary>The replay of the run so far, as if it were stopped now (a time limit); null when no run is recorded.</summary>
    public Replay? Snapshot()
    {
        if (!IsRecording || _beganMidFrame || GameManager.Instance is not { } manager)
        {
            return null;
        }

        return Finish(manager, RunEnding.Stopped, ReplayOutcome.NoCause);
    }

    private Replay Finish(GameManager manager, RunEnding ending, int cause)
    {
        var step = Step;
        var draws = manager.RunRandom is SeededRandom seeded ? seeded.Draws : 0;
        return _begun! with
        {
            Events = _events.FindAll(e => e.Step <= step),
            Outcome = new ReplayOutcome(step, ending, cause, manager.score, manager.RunSeconds, manager.RunCoins, draws),
        };
    }

    private RunStart CaptureStart(Spawner? spawner, bool fromPrompt)
    {
        var runner = Stage.FindComponent<Player>();
        var coins = new List<SceneObject>();
        Stage.FindAllWithTag(GameManager.CoinTag, coins);
        return new RunStart(
            runner?.Owner.Transform.WorldPosition ?? Vector2.Zero,
            runner?.character?.IsGrounded ?? false,
            spawner?.counter ?? 0,
            coins.ConvertAll(c => c.Transform.WorldPosition),
            fromPrompt);
    }
}
