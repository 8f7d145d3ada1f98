/*
 * Drives the replay viewer frame by frame with made-up input and checks its controls, its seeking
 * and its separation from the game being watched. The tests share one lazily recorded run and give
 * each test its own ReplayPlayback. Where a position or balance needs an independent answer,
 * ReplayRun plays the same replay straight to that step and the two are compared. The last test
 * plays a whole game first, then watches its replay while that game is still open.
 */
using TavroRunner.Engine.Input;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Automation;
using TavroRunner.Game.Replays;
using TavroRunner.Game.Run;
using TavroRunner.Game.Sdks.Consent;
using TavroRunner.Simulation.Players;
using TavroRunner.Tests.Engine;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Replays;

public sealed class ReplayPlaybackTests
{
    /// <summary>
    /// At normal speed one such frame moves the replay by one step, which is why 60 frames lead to
    /// position 60.
    /// </summary>
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// Recorded on first use and then shared by the tests, which only read it.
    /// </summary>
    private static readonly Lazy<Replay> s_run = new(() => ReplayDeterminismTests.Record("headless, a person reviving through the ad network", 1)[0]);

    private static InputFrame Key(KeyCode key) => new() { KeyPressed = key };

    /// <summary>
    /// The control is looked up on the playback's own stage, so the playback must exist before the
    /// input is made.
    /// </summary>
    private static InputFrame Click(ReplayPlayback playback, string control) =>
        new() { ClickTarget = playback.Stage.Find(control)!.GetRequiredComponent<UiButton>() };

    /// <summary>
    /// Gives the input to the first frame alone and empty input to the rest, so a key or click
    /// counts once however many frames follow.
    /// </summary>
    private static void Frames(ReplayPlayback playback, int count, InputFrame first = default)
    {
        for (var i = 0; i < count; i++)
        {
            playback.Advance(Frame, i == 0 ? first : default);
        }
    }

    [Fact]
    public void The_viewer_plays_pauses_steps_changes_speed_and_seeks_by_its_controls_and_keys()
    {
        using var playback = new ReplayPlayback(s_run.Value);
        Frames(playback, 60);
        Assert.Equal(60, playback.Position);

        Frames(playback, 60, Click(playback, ReplayControls.PlayName));
        // The frame carrying the click still moves one step, from 60 to 61, and the pause holds
        // for the other 59.
        Assert.Equal(61, playback.Position);
        Assert.False(playback.Playing);

        Frames(playback, 1, Key(KeyCode.Right));
        Frames(playback, 1, Key(KeyCode.Right));
        Frames(playback, 1, Key(KeyCode.Left));
        // Two steps forward and one back while paused: 61 + 2 - 1 = 62.
        Assert.Equal(62, playback.Position);

        Frames(playback, 1, Key(KeyCode.Digit4));
        Frames(playback, 60, Key(KeyCode.Space));
        // Choosing the speed while paused moves nothing. The frame with Space only resumes, so 59
        // frames of 4 steps follow: 62 + 236 = 298.
        Assert.Equal((4f, 62 + 4 * 59), (playback.Speed, playback.Position));

        Frames(playback, 1, Click(playback, "replaySpeedx0.5"));
        Frames(playback, 60);
        // The click frame still runs at the old speed, reaching 302. Sixty frames at half speed
        // then add about 30, with one step of leeway either way for rounding.
        Assert.InRange(playback.Position, 62 + 4 * 60 + 29, 62 + 4 * 60 + 31);

        // Half-way along the timeline is half the run, played again from its start: the same world as straight there.
        var middle = playback.EndStep / 2;
        playback.SeekTo(0.5);
        Frames(playback, 1, Key(KeyCode.Space));
        Assert.Equal(middle, playback.Position);
        // Instance is static, so the values are taken before a second run is started below.
        var seen = (GameManager.Instance!.score, GameManager.Instance.RunSeconds, GameManager.Instance.RunCoins);
        using var straight = ReplayRun.Start(s_run.Value);
        straight.PlayTo(middle);
        Assert.Equal((straight.Manager.score, straight.Manager.RunSeconds, straight.Manager.RunCoins), seen);
    }

    [Fact]
    public void Seeking_back_shows_the_coin_balance_the_run_had_there_not_the_coins_of_every_pass_added_up()
    {
        using var playback = new ReplayPlayback(s_run.Value);
        playback.SeekTo(1);
        Frames(playback, 1);
        var end = playback.Stage.Services.Store.GetInt(GameConstant.Coins);
        Assert.True(end > 0, "the run picked up coins");

        playback.SeekTo(0.5);
        Frames(playback, 1);
        using var straight = ReplayRun.Start(s_run.Value);
        // Playback goes on in the frame after the seek, so the comparison uses the position it
        // really reached and not half of EndStep.
        straight.PlayTo(playback.Position);
        Assert.Equal(straight.Stage.Services.Store.GetInt(GameConstant.Coins), playback.Stage.Services.Store.GetInt(GameConstant.Coins));
        playback.SeekTo(1);
        Frames(playback, 1);
        // The end has now been reached twice. A balance that carried over from one pass to the
        // next would be higher here than the first time.
        Assert.Equal(end, playback.Stage.Services.Store.GetInt(GameConstant.Coins));
    }

    [Fact]
    public void The_viewers_clicks_and_keys_never_reach_the_run_and_it_ends_as_recorded()
    {
        var replay = s_run.Value;
        using var playback = new ReplayPlayback(replay);
        Frames(playback, 1, Key(KeyCode.Digit4));
        var frame = 0;
        // The frame limit stops the test from hanging if the replay never reaches its end; the
        // comparison below would then fail.
        while (playback.Position < playback.EndStep && frame++ < 100_000)
        {
            // A player clicking the field and pressing the jump keys at every chance while watching.
            playback.Advance(Frame, new InputFrame { PointerPressed = true, PointerPosition = new(640, 300), PrimaryActionPressed = true, KeyPressed = KeyCode.Up });
        }

        // The watched run is recorded anew while it plays, so a single viewer press leaking into
        // it would change these bytes.
        Assert.Equal(replay.ToBytes(), GameManager.Instance!.Recorder!.LastReplay!.ToBytes());
        Assert.False(playback.Playing);
        Frames(playback, 1, new InputFrame { BackPressed = true });
        Assert.True(playback.LeaveAsked);
    }

    [Fact]
    public void Watching_a_run_from_the_end_panel_touches_neither_the_saved_game_nor_the_boards_nor_the_kept_replays()
    {
        using var dir = new TempDirectory();
        var viewer = new RecordingViewer();
        var kept = ReplayShelf.InMemory(TimeProvider.System, new MemoryLog());
        using var game = new GameplayHarness(consent: LocalConsentSdk.Declined, dataDirectory: dir.Path, register: s =>
        {
            s.Register<IReplayViewer>(viewer);
            s.Register<IReplayKeeper>(kept);
        });
        var pilot = new Autopilot(new HumanPlayer(SkillLevel.Average, 0, new SeededRandom(5)));
        // Gives up after 36,000 steps, ten minutes at 60 steps a second, if the run has not ended.
        for (var i = 0; i < 60 * 600 && !game.IsShown("gameOverPanel"); i++)
        {
            pilot.Drive(game.Host);
            game.Host.Step();
        }

        // Taken after the run has been paid and kept but before watching, so any later difference
        // comes from the watching.
        var before = (Coins: game.Store.GetInt(GameConstant.Coins), Best: game.Store.GetFloat(GameConstant.HiScore), Kept: kept.Kept.Count,
            Board: Board(game));
        game.Host.Click(nameof(GameManager.WatchReplay));
        game.Host.Step();
        var watched = Assert.Single(viewer.Asked);
        Assert.True(watched.Outcome.Coins > 0, "the run picked up coins, which watching it must not pay again");

        // The viewer registered above only notes the request, so the playback is opened here,
        // beside the live game. It is disposed before the game runs on.
        using (var playback = new ReplayPlayback(watched))
        {
            Frames(playback, 1, Key(KeyCode.Digit4));
            while (playback.Playing)
            {
                playback.Advance(Frame, default);
            }
        }

        game.Host.Frames(2);
        Assert.Equal(before, (game.Store.GetInt(GameConstant.Coins), game.Store.GetFloat(GameConstant.HiScore), kept.Kept.Count, Board(game)));
    }

    /// <summary>
    /// Gives -1 when no board can be read, which keeps that case apart from an empty board with 0
    /// entries.
    /// </summary>
    private static int Board(GameplayHarness game) => game.GameServices.TryReadBoard(TavroRunner.Game.Services.GameServiceIds.leaderboard_leaderboard)?.Count ?? -1;

    private sealed class RecordingViewer : IReplayViewer
    {
        public List<Replay> Asked { get; } = [];

        public void Watch(Replay replay) => Asked.Add(replay);
    }
}
