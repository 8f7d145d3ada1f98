/*
 * Feeds hand-made InputFrame values to the host and checks which panel is open and which button
 * has the focus. Send queues one input and steps one frame, and Focused reads the focus
 * afterwards. The tests go through the revive offer, the end panel, the pause card and its
 * settings. Waits of UiFocus.ConfirmGraceSeconds separate a confirm that must be ignored, just
 * after a panel opens, from one that must count. Two tests call the manager or the stage directly,
 * for the end panel's texts and the drawing order.
 */
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Input;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Preferences;
using TavroRunner.Game.Run;
using TavroRunner.Game.Scenes;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Scenes;

/// <summary>The gameplay scene played with the keyboard alone, as the window's input would reach it.</summary>
public sealed class KeyboardPlayTests
{
    private static readonly InputFrame s_space = new() { PrimaryActionPressed = true, KeyPressed = KeyCode.Space };
    private static readonly InputFrame s_enter = new() { ConfirmPressed = true, KeyPressed = KeyCode.Enter };
    /// <summary>
    /// Escape carries both back and pause, so the same frame declines an offer, closes the settings
    /// or opens the pause card, depending on what is open.
    /// </summary>
    private static readonly InputFrame s_escape = new() { BackPressed = true, PausePressed = true, KeyPressed = KeyCode.Escape };
    private static readonly InputFrame s_tab = new() { FocusCycle = 1, KeyPressed = KeyCode.Tab };

    private static void Send(GameplayHarness game, InputFrame input)
    {
        game.Host.Queue(input);
        game.Host.Step();
    }

    /// <summary>
    /// Null when nothing has the focus, which is the expected state during play.
    /// </summary>
    private static string? Focused(GameplayHarness game) => game.Stage.Focus.Focused?.Owner.Name;

    /// <summary>Starts a run with Space and lets the first obstacle end it.</summary>
    private static void PlayUntilTheRunEnds(GameplayHarness game)
    {
        Send(game, s_space);
        // Gives the first obstacle up to 1200 frames, twenty seconds, to end the run. No button
        // may hold the focus on the way, or Space would have something to press besides jumping.
        for (var frame = 0; frame < 1200 && !game.IsShown("revivePanel"); frame++)
        {
            Assert.Null(game.Stage.Focus.Focused);
            game.Host.Step();
        }

        Assert.True(game.IsShown("revivePanel"));
        // One more frame before the caller reads the focus on the offer.
        game.Host.Step();
    }

    [Fact]
    public void Space_plays_the_offer_and_the_end_panel_answer_Esc_and_Space_and_a_jump_at_the_crash_is_not_an_answer()
    {
        using var game = new GameplayHarness();
        PlayUntilTheRunEnds(game);
        Assert.Equal(nameof(GameManager.watchReviveVideo), Focused(game));

        // Mashing jump as the run ends must not start a video.
        Send(game, s_space);
        Assert.True(game.IsShown("revivePanel"));

        // Escape needs no wait: the grace time holds back confirming, not going back.
        Send(game, s_escape);
        Assert.True(game.IsShown("gameOverPanel"));
        Assert.Equal(nameof(GameManager.NewGame), Focused(game));
        // The end panel has its own grace time, which must pass before Space may start the next
        // run.
        game.Host.WaitSeconds(UiFocus.ConfirmGraceSeconds);

        Send(game, s_space);
        Assert.False(game.IsShown("gameOverPanel"));
        Assert.True(game.Manager.isgameRunning);
    }

    [Fact]
    public void The_end_panel_shows_the_run_score_beside_the_best_a_new_best_and_the_run_coins()
    {
        using var game = new GameplayHarness();
        // Written after the scene has started, so the end panel must read the stored best when the
        // run ends.
        game.Store.SetFloat(GameConstant.HiScore, 1_000_000);
        Send(game, s_space);
        game.Manager.CountRunCoin();
        game.Manager.score = 1234.7f;
        game.Manager.GameOver();
        game.Manager.closeReviveBtn();
        game.Host.Step();

        Assert.Equal("01234", game.Text("runScoreText"));
        Assert.Equal("1000000", game.Text("hiScoreTextEnd"));
        Assert.False(game.IsShown("newBestText"));
        Assert.Equal("+1 coin this run", game.Text("runCoinsText"));

        // Reviving continues the same run, so its coin count goes from 1 to 2 and the wording
        // turns plural. The NewGame further down sets it back to 0, which also takes the plural.
        game.Manager.reviveReward();
        game.Manager.CountRunCoin();
        game.Manager.score = 2_000_000;
        game.Manager.GameOver();
        game.Manager.closeReviveBtn();
        game.Host.Step();

        Assert.True(game.IsShown("newBestText"));
        Assert.Equal("2000000", game.Text("hiScoreTextEnd"));
        Assert.Equal("+2 coins this run", game.Text("runCoinsText"));

        game.Manager.NewGame();
        game.Manager.GameOver();
        game.Manager.closeReviveBtn();
        game.Host.Step();
        Assert.Equal("+0 coins this run", game.Text("runCoinsText"));
    }

    [Fact]
    public void The_pause_card_takes_the_focus_and_its_settings_close_with_Esc_one_step_at_a_time_giving_the_focus_back()
    {
        using var game = new GameplayHarness();
        game.NoObstacles();
        Send(game, s_space);
        game.Host.Frames(10);
        Send(game, s_escape);
        Assert.Equal(nameof(PauseMenu.Resume), Focused(game));

        // Tab moves the focus from Resume to the settings button, and Enter presses it.
        Send(game, s_tab);
        Send(game, s_enter);
        Assert.True(game.IsShown(SettingsScreen.ObjectName));
        Assert.Equal("volumeDown", Focused(game));

        // Closes the settings alone: the pause card stays open and the focus returns to the button
        // that opened them.
        Send(game, s_escape);
        Assert.False(game.IsShown(SettingsScreen.ObjectName));
        Assert.True(game.IsShown("pauseCard"));
        Assert.Equal(nameof(PauseMenu.OpenSettings), Focused(game));

        // One more Tab reaches a button whose press starts the count-in back into the run.
        Send(game, s_tab);
        Send(game, s_enter);
        Assert.True(game.IsShown("resumeCountIn"));
    }

    /// <summary>A pause bound to what also presses the focused button: the window's frame for it, as its gatherer makes it.</summary>
    public static TheoryData<string, InputFrame> PausesThatAlsoConfirm() => new()
    {
        { "Enter as the pause key", new InputFrame { ConfirmPressed = true, PausePressed = true, KeyPressed = KeyCode.Enter } },
        { "A / Cross as the pause button", new InputFrame { PrimaryActionPressed = true, ConfirmPressed = true, PausePressed = true, PadButtonPressed = PadButton.South } },
    };

    /// <summary>
    /// The first frame opens the pause card. After the grace time the identical frame must act as a
    /// press on the focused button, and its pause half must not pause the game again. The binding
    /// text serves as the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(PausesThatAlsoConfirm))]
    public void A_pause_binding_that_also_presses_buttons_carries_on_from_the_pause_card_instead_of_pausing_again(string binding, InputFrame pause)
    {
        using var game = new GameplayHarness();
        game.NoObstacles();
        Send(game, s_space);
        game.Host.Frames(10);
        Send(game, pause);
        Assert.True(game.IsShown("pauseCard"), binding);
        game.Host.WaitSeconds(UiFocus.ConfirmGraceSeconds);

        Send(game, pause);
        Assert.False(game.IsShown("pauseCard"), binding);
        Assert.True(game.IsShown("resumeCountIn"), binding);
        // Waits out the whole count-in, its number of beats times their length, plus a tenth of a
        // second to spare.
        game.Host.WaitSeconds(PauseMenu.CountInFrom * PauseMenu.CountInBeatSeconds + 0.1);
        Assert.False(game.Stage.IsPaused, binding);
    }

    [Fact]
    public void The_banner_and_the_popups_are_drawn_above_what_they_must_read_over()
    {
        using var game = new GameplayHarness();
        var order = new List<SceneObject>();
        game.Stage.CollectInDrawOrder(order);
        var popup = game.Stage.Find(nameof(PopupType.noVideos))!;
        // The popup, the revive panel and the banner are all brought up together before the order
        // is collected again, so that their places can be compared.
        popup.SetActive(true);
        game.Stage.Find("revivePanel")!.SetActive(true);
        game.Stage.CreateOverlay("adBanner");
        order.Clear();
        game.Stage.CollectInDrawOrder(order);

        // A higher index means drawn later and so on top: the popup over the revive panel, and the
        // pause menu over the banner.
        Assert.True(order.IndexOf(popup) > order.IndexOf(game.Stage.Find("revivePanel")!));
        Assert.True(order.IndexOf(game.Stage.Find("pauseMenu")!) > order.IndexOf(game.Stage.Find("adBanner")!));
    }
}
