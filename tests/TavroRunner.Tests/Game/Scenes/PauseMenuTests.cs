/*
 * Follows the pause card through its states: running, paused with the card, counting in, and
 * running again. Back presses go through the host and take effect on the next step, while the
 * app's background and foreground reports act at once. The stage stays paused during the count-in
 * too, so the score may only move after its last beat. A revive countdown is the exception: it
 * waits in the background without a pause card.
 */
using TavroRunner.Game.Scenes;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Scenes;

public sealed class PauseMenuTests
{
    [Fact]
    public void Esc_pauses_a_run_and_esc_or_resume_carries_on_after_a_3_2_1()
    {
        using var game = new GameplayHarness();
        game.NoObstacles();
        game.Host.Press();
        game.Host.Frames(30);

        game.Host.Back();
        game.Host.Step();
        // Read after the step that handled Esc, since the run may still score up to that point.
        var score = game.Manager.score;
        game.Host.Frames(60);
        Assert.True(game.IsShown("pauseCard"));
        Assert.Equal(score, game.Manager.score);

        game.Host.Click("Resume");
        game.Host.Step();
        Assert.False(game.IsShown("pauseCard"));
        var counted = new List<string>();
        // Loops until the pause itself ends. The cap of 200 frames, about 3.3 seconds, leaves
        // little room beyond the three beats.
        for (var frame = 0; frame < 200 && game.Stage.IsPaused; frame++)
        {
            Assert.Equal(score, game.Manager.score);
            if (counted.Count == 0 || counted[^1] != game.Text("resumeCountIn"))
            {
                counted.Add(game.Text("resumeCountIn"));
            }

            game.Host.Step();
        }

        Assert.Equal(["3", "2", "1"], counted);
        Assert.False(game.IsShown("resumeCountIn"));
        game.Host.Frames(30);
        Assert.True(game.Manager.score > score);

        game.Host.Back();
        game.Host.Step();
        // A second Esc on the open card acts like Resume and starts the count-in.
        game.Host.Back();
        game.Host.Step();
        Assert.True(game.IsShown("resumeCountIn"));
        game.Host.WaitSeconds(PauseMenu.CountInFrom * PauseMenu.CountInBeatSeconds);
        Assert.False(game.Stage.IsPaused);
    }

    [Fact]
    public void Esc_or_leaving_the_window_during_the_count_in_brings_the_card_back()
    {
        using var game = new GameplayHarness();
        game.Host.Press();
        game.Host.Frames(5);
        game.Host.Back();
        game.Host.Step();

        // Three Esc presses in all: the first opened the card, this one starts the count-in, and
        // the next breaks it off and brings the card back.
        game.Host.Back();
        game.Host.Step();
        game.Host.Back();
        game.Host.Step();
        Assert.True(game.IsShown("pauseCard"));
        Assert.False(game.IsShown("resumeCountIn"));

        game.Host.Click("Resume");
        game.Host.Step();
        game.Services.App.ReportBackground();
        game.Services.App.ReportForeground();
        // Five seconds are longer than a full count-in, so one still running after the return to
        // the foreground would have ended the pause.
        game.Host.WaitSeconds(5);
        Assert.True(game.IsShown("pauseCard"));
        Assert.True(game.Stage.IsPaused);
    }

    [Fact]
    public void Esc_outside_a_run_changes_nothing_and_minimising_a_run_pauses_it()
    {
        using var game = new GameplayHarness();
        // No run has started yet, so Esc must not pause the stage.
        game.Host.Back();
        game.Host.Step();
        Assert.False(game.Stage.IsPaused);

        game.Host.Press();
        game.Host.Frames(5);
        game.Services.App.ReportBackground();
        Assert.True(game.IsShown("pauseCard"));
        // Coming back to the foreground does not resume the run; the player has to do that from
        // the card.
        game.Services.App.ReportForeground();
        Assert.True(game.Stage.IsPaused);
    }

    [Fact]
    public void A_revive_countdown_waits_while_the_window_is_minimised()
    {
        using var game = new GameplayHarness();
        game.Host.Press();
        game.Host.Frames(5);
        game.Manager.GameOver();
        // After 1.5 seconds the text is 4 and 3.5 seconds are left. The ten seconds in the
        // background would use them up if the countdown ran on.
        game.Host.WaitSeconds(1.5);

        game.Services.App.ReportBackground();
        game.Host.WaitSeconds(10);
        Assert.True(game.IsShown("revivePanel"));
        Assert.False(game.IsShown("pauseCard"));
        Assert.Equal("4", game.Text("countDownText"));

        game.Services.App.ReportForeground();
        // Four seconds cover the 3.5 that were left, so the countdown went on from where it
        // stopped and did not start again.
        game.Host.WaitSeconds(4);
        Assert.True(game.IsShown("gameOverPanel"));
    }
}
