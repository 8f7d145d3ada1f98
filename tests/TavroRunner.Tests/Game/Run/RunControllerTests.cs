/*
 * Checks the arithmetic and the bookkeeping of a run: speed, score, best score, coin balance,
 * obstacles and sound. Tests step a known number of frames at 60 a second and compare with values
 * worked out by hand, or write score and gameSpeed directly to reach states that would take long
 * to play to. Where saved values matter, an InMemorySettingsStore is filled before the harness is
 * built, because the scene reads its labels and its coin copy from the store as it starts.
 * GameConstant and the manager's events are static and outlive a scene load, which several tests
 * rely on.
 */
using System.Numerics;
using TavroRunner.Engine.Settings;
using TavroRunner.Game.Run;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Run;

public sealed class RunControllerTests
{
    [Fact]
    public void A_run_speeds_up_from_two_and_a_half_and_scores_four_times_the_distance()
    {
        using var game = new GameplayHarness();
        game.NoObstacles();
        game.Host.Press();
        game.Host.Frames(600);

        // Ten seconds: the speed should be 2.5 + 0.25 = 2.75 and the score 4 × (25 + 1.25) = 105.
        // The score is compared to whole points because adding it up frame by frame only
        // approximates the integral.
        var t = 600 / 60.0;
        Assert.Equal(2.5 + 0.025 * t, game.Manager.gameSpeed, 3);
        // Four times the integral of the speed: 4 × (2.5 t + 0.0125 t²).
        Assert.Equal(4 * (2.5 * t + 0.0125 * t * t), game.Manager.score, 0);
        Assert.Equal(GameManager.FormatScore(game.Manager.score), game.Text("scoreText"));
    }

    [Fact]
    public void Speed_stops_growing_at_the_ceiling_after_one_frame_past_it()
    {
        using var game = new GameplayHarness();
        game.NoObstacles();
        game.Host.Press();
        game.Host.Frames(2);
        // Set after the run has started, since starting sets the speed to 2.5. One frame adds
        // 0.025 / 60, about 0.0004, which takes 4.9999 just past 5; after that the speed must stay
        // put. The extra 1e-5 leaves room for float rounding.
        game.Manager.gameSpeed = 4.9999f;
        game.Host.Frames(120);
        Assert.InRange(game.Manager.gameSpeed, 5f, 5f + 0.025f / 60 + 1e-5f);
    }

    /// <summary>
    /// The negative row tells a floor from a cut: -3.5 becomes -4, and the sign comes on top of the
    /// five digits. Scores with more than five digits are shown whole.
    /// </summary>
    [Theory]
    [InlineData(7.9f, "00007")]
    [InlineData(123456.2f, "123456")]
    [InlineData(0f, "00000")]
    [InlineData(100000.5f, "100000")]
    [InlineData(-3.5f, "-00004")]
    public void Scores_show_their_floor_with_at_least_five_digits(float score, string shown) =>
        Assert.Equal(shown, GameManager.FormatScore(score));

    [Fact]
    public void Game_over_stops_the_world_keeps_the_score_and_opens_the_revive_offer()
    {
        using var game = new GameplayHarness();
        game.NoObstacles();
        game.Host.Press();
        game.Host.Frames(90);
        var score = game.Manager.score;

        game.Manager.GameOver();
        // Half a second of further frames shows that the score and the zero speed hold, not just
        // that GameOver set them.
        game.Host.Frames(30);

        Assert.Equal(0, game.Manager.gameSpeed);
        Assert.False(game.Manager.Enabled);
        Assert.False(game.Manager.isgameRunning);
        Assert.Equal(score, GameConstant.lastScoreSaved);
        Assert.Equal(score, game.Manager.score);
        // The best score is saved as a float while the score is a double, so the expected value
        // needs the same cast.
        Assert.Equal((float)score, game.Store.GetFloat(GameConstant.HiScore));
        Assert.True(game.IsShown("revivePanel"));
        // Fails only if the end panel is up without its best-score label; while the revive offer
        // is open the panel may still be hidden.
        Assert.True(game.IsShown("hiScoreTextEnd") || !game.IsShown("gameOverPanel"));
        Assert.False(game.Player.Enabled);
        Assert.False(game.Spawner.Enabled);
    }

    /// <summary>
    /// From 8,388,608 (2^23) neighbouring floats are 1 apart, so a frame's gain of 0.34 would
    /// vanish if the score were kept as a float. At 50,000,000 they are 4 apart. The score must
    /// stay a double for these rows to pass.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1_000_000)]
    [InlineData(8_388_608)]
    [InlineData(50_000_000)]
    public void A_long_run_scores_at_full_speed_however_high_its_score_has_grown(double from)
    {
        using var game = new GameplayHarness();
        game.NoObstacles();
        game.Host.Press();
        game.Host.Step();
        // Above the ceiling the speed no longer grows, so it stays at 5.1 for all 3600 frames and
        // the gain is 3600 × 5.1 × 4 / 60 = 1224.
        game.Manager.gameSpeed = 5.1f;
        game.Manager.score = from;

        game.Host.Frames(3600);

        // One minute at the ceiling is 20 points a second, whatever the score already stands at.
        Assert.Equal(from + 3600 * 5.1f * 4f / 60f, game.Manager.score, 3);
    }

    [Fact]
    public void A_score_past_what_the_saved_game_holds_exactly_is_kept_as_its_nearest_float()
    {
        using var game = new GameplayHarness();
        game.NoObstacles();
        game.Host.Press();
        game.Host.Step();
        // Floats of this size are 2 apart, so the store gets 20,000,002 while lastScoreSaved keeps
        // the exact double. The run must count as a new best even though the saved value is then
        // above the score itself.
        game.Manager.score = 20_000_001.4;

        game.Manager.GameOver();

        Assert.Equal(20_000_001.4, GameConstant.lastScoreSaved);
        Assert.Equal((float)20_000_001.4, game.Store.GetFloat(GameConstant.HiScore));
        Assert.True(game.Manager.RunIsNewBest);
    }

    [Fact]
    public void The_best_score_keeps_its_fraction_and_an_equal_score_leaves_it_alone()
    {
        var store = new InMemorySettingsStore();
        store.SetFloat(GameConstant.HiScore, 12.5f);
        using var game = new GameplayHarness(store);
        Assert.Equal("00012", game.Text("hiScoreText"));

        game.Manager.score = 12.5f;
        game.Manager.UpdateHiscore();
        Assert.Equal(12.5f, store.GetFloat(GameConstant.HiScore));

        // Both 12.5 and 12.75 are shown as 00012, so this passes only if the comparison uses the
        // fraction and not the displayed number.
        game.Manager.score = 12.75f;
        game.Manager.UpdateHiscore();
        Assert.Equal(12.75f, store.GetFloat(GameConstant.HiScore));
        // The best score lives under its key as a float; reading the same key as an int gives 0.
        Assert.Equal(0, store.GetInt(GameConstant.HiScore, 0));
    }

    [Fact]
    public void Coins_add_to_the_stored_balance_not_to_the_scene_start_copy()
    {
        var store = new InMemorySettingsStore();
        store.SetInt(GameConstant.Coins, 10);
        using var game = new GameplayHarness(store);
        Assert.Equal("10", game.Text("coinsText"));

        // Two additions are needed to tell the cases apart: 10 + 1 + 50 is 61 from the stored
        // balance, but adding to the start copy would end at 60. The coins field keeps the value
        // 10 it had when the scene started.
        game.Manager.addCoins(1);
        game.Manager.addCoins(50);

        Assert.Equal(61, store.GetInt(GameConstant.Coins));
        Assert.Equal("61", game.Text("coinsText"));
        Assert.Equal(10, game.Manager.coins);
    }

    /// <summary>
    /// Sums past int.MaxValue stop there instead of turning negative. A stored -500 is taken as 0,
    /// so adding 50 gives 50 and not -450, and adding 0 still writes the corrected 0 back.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 1, "2147483647", int.MaxValue)]
    [InlineData(int.MaxValue - 10, 50, "2147483637", int.MaxValue)]
    [InlineData(-500, 0, "0", 0)]
    [InlineData(-500, 50, "0", 50)]
    public void A_balance_never_wraps_round_and_a_negative_one_counts_as_none(int stored, int added, string shownAtStart, int after)
    {
        var store = new InMemorySettingsStore();
        store.SetInt(GameConstant.Coins, stored);
        using var game = new GameplayHarness(store);
        Assert.Equal(shownAtStart, game.Text("coinsText"));
        Assert.Equal(int.Parse(shownAtStart, System.Globalization.CultureInfo.InvariantCulture), game.Manager.coins);

        game.Manager.addCoins(added);

        Assert.Equal(after, store.GetInt(GameConstant.Coins));
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Text("coinsText"));
    }

    [Theory]
    [InlineData(250, true)]
    [InlineData(199, false)]
    public void The_community_bonus_popup_is_announced_once_when_the_coins_are_there(int coins, bool announced)
    {
        var store = new InMemorySettingsStore();
        store.SetInt(GameConstant.Coins, coins);
        using var game = new GameplayHarness(store);
        var raised = 0;
        GameManager.discord200CoinsPopup += () => raised++;
        // Set after the harness has loaded its first scene, so only the two loads below can
        // announce. With 250 coins the first load raises the event and clears the flag, which
        // keeps the second quiet; with 199 the flag stays set for a later load.
        GameConstant.discordBtnClicked = true;
        game.Stage.LoadSceneNow("Gameplay");
        game.Stage.LoadSceneNow("Gameplay");

        Assert.Equal(announced ? 1 : 0, raised);
        Assert.Equal(!announced, GameConstant.discordBtnClicked);
    }

    [Fact]
    public void A_new_run_clears_every_obstacle_and_starts_from_zero()
    {
        using var game = new GameplayHarness();
        game.Host.Press();
        game.Host.Frames(10);
        // Places one obstacle from every template, so that the clearing is tried on each kind. The
        // count before NewGame makes sure there is something to clear.
        foreach (var entry in game.Spawner.objects)
        {
            game.Stage.Spawn(entry.template, new Vector2(3, -1.5f));
        }

        Assert.Equal(6, game.Count(GameManager.ObstacleTag));
        game.Manager.NewGame();
        Assert.Equal(0, game.Count(GameManager.ObstacleTag));
        Assert.Equal(0, game.Manager.score);
        // Exact equality works because no frame has been stepped since NewGame.
        Assert.Equal(2.5f, game.Manager.gameSpeed);
    }

    [Fact]
    public void Every_gameplay_scene_starts_with_sound_off()
    {
        using var game = new GameplayHarness();
        // The flag is static and would survive the load, so the scene itself has to reset it.
        GameConstant.isSoundOn = true;
        game.Stage.LoadSceneNow("Gameplay");
        Assert.False(GameConstant.isSoundOn);
        Assert.Equal("SOUND OFF", game.Text("soundText"));
    }

    [Fact]
    public void Touching_an_obstacle_ends_the_run_and_plays_the_end_sound_only_with_sound_on()
    {
        using var game = new GameplayHarness();
        game.NoObstacles();
        // Turning sound on also starts the run, so no separate press is needed.
        game.Host.Click("SoundAdjust");
        game.Host.Frames(30);
        Assert.True(GameConstant.isSoundOn);
        Assert.True(game.Manager.isgameRunning);

        var runnerAt = game.Runner.Transform.WorldPosition;
        // Spawned by hand a short way to the right of the runner, level with it; the 60 frames
        // give the two time to meet.
        game.Stage.Spawn(game.Spawner.objects[0].template, runnerAt + new Vector2(1.2f, 0));
        game.Host.Frames(60);

        Assert.False(game.Manager.isgameRunning);
        Assert.Contains("gameover", game.Audio.Played);
    }
}
