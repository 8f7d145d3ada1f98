using TavroRunner.Engine.Core;
using TavroRunner.Engine.Platform;
using TavroRunner.Game.Replays;
using TavroRunner.Game.World;

namespace TavroRunner.Game.Run;

public sealed partial class GameManager
{
    private RunRecorder? _recorder;
    private Replay? _replaying;
    private SceneObject? _fatalContact;
    private bool _fromPrompt;

    /// <summary>
    /// The current run's random stream, forked from the game's own at every new run: what the menus draw before a
    /// run, or between runs, cannot change the run, and its replay needs only this stream's seed.
    /// </summary>
    public IRandomSource? RunRandom { get; private set; }

    /// <summary>The recorder of this scene's runs, when the scene has one.</summary>
    public RunRecorder? Recorder => _recorder ??= GetComponent<RunRecorder>();

    /// <summary>The next new run is the one <paramref name="replay"/> recorded: it takes that run's seeds instead of drawing them.</summary>
    internal void PlayNextRunAs(Replay replay) => _replaying = replay;

    /// <summary>
    /// The start prompt's press: a new run, begun among the frame's steps (where the prompt's own comes), which
    /// its replay starts the same way.
    /// </summary>
    public void StartFromPrompt() => StartFromPrompt(NewGame);

    /// <summary>
    /// A prompt's press that starts the run through <paramref name="start"/> (the locked pick's prompt, which plays
    /// the playable character again first): begun among the frame's steps, as the start prompt's own.
    /// </summary>
    public void StartFromPrompt(Action start)
    {
        ArgumentNullException.ThrowIfNull(start);
        _fromPrompt = true;
        try
        {
            start();
        }
        finally
        {
            _fromPrompt = false;
        }
    }

    /// <summary>The runner touched <paramref name="obstacle"/>: the run ends, and its replay names what ended it.</summary>
    public void GameOver(SceneObject obstacle)
    {
        _fatalContact = obstacle;
        GameOver();
    }

    /// <summary>The end panel's Watch: the run that just ended, shown by the window's viewer on a stage of its own.</summary>
    public void WatchReplay()
    {
        if (Recorder?.LastReplay is { } replay)
        {
            Stage.Services.Find<IReplayViewer>()?.Watch(replay);
        }
    }

    private void BeginRun()
    {
        var random = Stage.Services.Random;
        var seeded = random as SeededRandom;
        var gameSeed = _replaying?.GameSeed ?? seeded?.Seed ?? 0;
        var drawsBefore = _replaying?.DrawsBeforeRun ?? seeded?.Draws ?? 0;
        RunRandom = _replaying is { } replay ? new SeededRandom(replay.RunSeed) : random.Fork();
        _replaying = null;
        _fatalContact = null;
        Recorder?.Begin(this, gameSeed, drawsBefore, RunRandom is SeededRandom run ? run.Seed : 0, _fromPrompt);
    }

    private void EndRecording()
    {
        var cause = _fatalContact?.GetComponent<Obstacle>()?.Kind ?? ReplayOutcome.NoCause;
        _fatalContact = null;
        Recorder?.End(this, cause);
    }
}
