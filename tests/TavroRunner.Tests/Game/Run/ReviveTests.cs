/*
 * Covers the time between the end of a run and the next one: the revive countdown, declining it,
 * earning a revive and falling through to the end panel. Tests that need only a finished run get
 * it from EndedRun; the rewarded video test builds its own harness because it needs accepted
 * consent. Frames count as sixtieths of a second, so frame counts and waits can be compared with
 * the countdown and with RunSeconds.
 */
using TavroRunner.Game.Run;
using TavroRunner.Game.Sdks.Consent;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Run;

public sealed class ReviveTests
{
    /// <summary>
    /// Plays 120 frames, about two seconds, and ends the run by calling GameOver. Obstacles are
    /// kept away so that no crash ends it earlier, and waitTime is set before GameOver because the
    /// countdown starts there. The harness is returned undisposed, so the caller must dispose it.
    /// </summary>
    private static GameplayHarness EndedRun(int waitTime = 5)
    {
        var game = new GameplayHarness();
        game.NoObstacles();
        game.Manager.waitTime = waitTime;
        game.Host.Press();
        game.Host.Frames(120);
        game.Manager.GameOver();
        return game;
    }

    [Fact]
    public void The_countdown_shows_five_to_one_then_gives_way_to_the_end_panel_at_five_seconds()
    {
        using var game = EndedRun();
        var shown = new List<string>();
        var frames = 0;
        // The limit of 600 frames, ten seconds, turns a countdown that never ends into failed
        // assertions instead of an endless loop.
        while (game.IsShown("revivePanel") && frames < 600)
        {
            // Adds a text only when it differs from the last one, which reduces some 300 frames to
            // five entries. The empty check has to come first, since shown[^1] throws on an empty
            // list.
            if (shown.Count == 0 || shown[^1] != game.Text("countDownText"))
            {
                shown.Add(game.Text("countDownText"));
            }

            game.Host.Step();
            frames++;
        }

        Assert.Equal(["5", "4", "3", "2", "1"], shown);
        // Five seconds are 300 frames; the range accepts 299 to 303.
        Assert.InRange(frames / 60.0, 4.98, 5.05);
        Assert.True(game.IsShown("gameOverPanel"));
        Assert.Equal(0, game.Manager.gameSpeed);
    }

    [Fact]
    public void A_revived_run_keeps_counting_its_scoring_time_and_a_fresh_run_starts_from_zero()
    {
        using var game = EndedRun();
        var first = game.Manager.RunSeconds;
        Assert.InRange(first, 1.9f, 2.05f);

        // With this flag set, NewGame carries the scoring time on: 60 more frames add one second
        // to the first value. The later NewGame runs without setting it again, so 30 frames give
        // half a second from zero.
        game.Manager.isplayerRevived = true;
        game.Manager.NewGame();
        game.Host.Frames(60);
        game.Manager.GameOver();
        Assert.InRange(game.Manager.RunSeconds, first + 0.99f, first + 1.02f);

        game.Manager.NewGame();
        game.Host.Frames(30);
        Assert.InRange(game.Manager.RunSeconds, 0.49f, 0.51f);
    }

    [Fact]
    public void With_no_wait_the_end_panel_shows_at_once_over_a_zero()
    {
        using var game = EndedRun(waitTime: 0);
        // No frame is stepped after GameOver, so the end panel must already be up when that call
        // returns.
        Assert.Equal("0", game.Text("countDownText"));
        Assert.False(game.IsShown("revivePanel"));
        Assert.True(game.IsShown("gameOverPanel"));
    }

    [Fact]
    public void Declining_stops_the_countdown_where_it_was()
    {
        using var game = EndedRun();
        // The text reads 5 during the first second, 4 during the second and 3 from two seconds on.
        // The further three seconds would use up the countdown if declining had not stopped it.
        game.Host.WaitSeconds(2.1);
        game.Host.Click("closeReviveBtn");
        game.Host.Step();
        game.Host.WaitSeconds(3);
        Assert.Equal("3", game.Text("countDownText"));
        Assert.True(game.IsShown("gameOverPanel"));
        Assert.False(game.IsShown("revivePanel"));
    }

    [Fact]
    public void A_reward_that_arrives_after_the_countdown_still_revives_from_the_saved_score_at_start_speed()
    {
        using var game = EndedRun();
        var saved = game.Manager.score;
        // Six seconds outlast the five-second countdown, so the reward arrives with the end panel
        // already open.
        game.Host.WaitSeconds(6);
        Assert.True(game.IsShown("gameOverPanel"));

        game.Manager.reviveReward();
        game.Host.Step();

        Assert.False(game.IsShown("gameOverPanel"));
        Assert.True(game.Manager.isgameRunning);
        Assert.Equal(0, game.Count(GameManager.ObstacleTag));
        // One frame at speed 2.5 adds about 4 × 2.5 / 60 = 0.17 points, well inside the allowed
        // one.
        Assert.InRange(game.Manager.score, saved, saved + 1);
        Assert.InRange(game.Manager.gameSpeed, 2.5f, 2.51f);
        Assert.False(game.Manager.isplayerRevived);
    }

    [Fact]
    public void Every_game_over_opens_a_new_offer_however_often_the_player_revived()
    {
        using var game = EndedRun();
        for (var i = 0; i < 3; i++)
        {
            // The reward comes while the offer is still open. Each round must then start again at
            // "5", with no limit on revives showing up in three rounds.
            game.Manager.reviveReward();
            game.Host.Frames(30);
            game.Manager.GameOver();
            Assert.True(game.IsShown("revivePanel"));
            Assert.Equal("5", game.Text("countDownText"));
        }
    }

    [Fact]
    public void A_revive_video_from_the_local_ad_network_continues_the_run_from_its_score()
    {
        using var game = new GameplayHarness(consent: LocalConsentSdk.Accepted);
        game.Host.WaitSeconds(2);
        // An app-open ad may be up by now. It is closed first, so that the press below reaches the
        // game.
        if (game.IsShown("adAppOpen"))
        {
            game.Host.Click("adAppOpen/adClose");
            game.Host.Step();
        }

        game.NoObstacles();
        game.Host.Press();
        game.Host.Frames(120);
        game.Manager.GameOver();
        var saved = game.Manager.score;

        game.Host.Click("watchReviveVideo");
        game.Host.Step();
        Assert.True(game.IsShown("adRewarded"));
        Assert.True(game.Stage.IsPaused);
        // Longer than the whole countdown: the text still reading "5" shows that the offer stands
        // still while the ad pauses the stage.
        game.Host.WaitSeconds(6);
        Assert.Equal("5", game.Text("countDownText"));

        game.Host.Click("adRewarded/adClose");
        game.Host.Frames(3);

        Assert.True(game.Manager.isgameRunning);
        Assert.False(game.IsShown("revivePanel"));
        Assert.InRange(game.Manager.score, saved, saved + 1);
        Assert.InRange(game.Manager.gameSpeed, 2.5f, 2.51f);
    }

    [Fact]
    public void Without_a_video_the_player_is_told_and_the_countdown_runs_out()
    {
        using var game = EndedRun();
        var told = 0;
        TavroRunner.Game.Ads.FilesAdsManager.noVideosPopup += () => told++;

        // EndedRun passes no consent, and here the click raises the no-videos event instead of
        // opening an ad. The countdown keeps running meanwhile, so five seconds later the end
        // panel is up.
        game.Host.Click("watchReviveVideo");
        game.Host.Step();
        game.Host.WaitSeconds(5);

        Assert.Equal(1, told);
        Assert.True(game.IsShown("gameOverPanel"));
    }
}
