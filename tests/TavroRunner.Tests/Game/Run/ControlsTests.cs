/*
 * Exercises the gameplay scene's controls and checks what GameManager shows, stores and raises in
 * answer. Each test owns a fresh GameplayHarness and disposes it when it ends. Some tests go
 * through game.Host, where a click or press is followed by one or more frames before anything is
 * read; others call the manager directly and read the result at once. The sound flag and the
 * unlock event are static, so they belong to the process and not to one harness.
 */
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Run;
using TavroRunner.Tests.Engine;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Run;

public sealed class ControlsTests
{
    [Fact]
    public void The_sound_toggle_turns_sound_on_and_starts_a_run_then_turns_it_off_without_starting()
    {
        using var game = new GameplayHarness();
        game.Host.Click("SoundAdjust");
        game.Host.Step();
        Assert.True(GameConstant.isSoundOn);
        Assert.True(game.Manager.isgameRunning);
        Assert.Equal("SOUND ON", game.Text("soundText"));

        // The 42 is a marker. Starting a run sets the score back to 0, so finding 42 after the
        // second toggle shows that switching sound off did not start another run.
        game.Manager.score = 42;
        game.Manager.SoundAdjust();
        Assert.False(GameConstant.isSoundOn);
        Assert.Equal("SOUND OFF", game.Text("soundText"));
        Assert.Equal(42, game.Manager.score);
    }

    /// <summary>
    /// Each row gives the kind, the text handed to the manager, the one button expected and its
    /// caption. The text "3" must come out as "3 LEFT" while "250" is shown unchanged; a null
    /// caption skips the caption check.
    /// </summary>
    public static TheoryData<SelectionButtons, string, string, string?> ActionKinds => new()
    {
        { SelectionButtons.Play, "", "playBtn", null },
        { SelectionButtons.Coins, "250", "coinsUnlockBtn", "250" },
        { SelectionButtons.Videos, "3", "videoBtn", "3 LEFT" },
        { SelectionButtons.tikTokLink, "https://example.org/v", "tikTokBtn", null },
        { SelectionButtons.quilloGameLink, "https://example.org/g", "quilloBtn", null },
    };

    [Theory]
    [MemberData(nameof(ActionKinds))]
    public void The_start_screen_shows_only_the_action_of_the_picked_character(SelectionButtons kind, string text, string shown, string? caption)
    {
        using var game = new GameplayHarness();
        // Picking a coin character first leaves another button on show, so the second call has
        // something to replace. For the Coins row the button stays the same, and its caption must
        // go from "1" to "250".
        game.Manager.SelectedButtonHandler(SelectionButtons.Coins, "1", 3);
        game.Manager.SelectedButtonHandler(kind, text, 9);

        string[] all = ["playBtn", "coinsUnlockBtn", "videoBtn", "tikTokBtn", "quilloBtn"];
        // Filtering all five names and comparing with a single-element list checks two things at
        // once: the expected button is shown and the other four are hidden.
        Assert.Equal([shown], all.Where(game.IsShown));
        Assert.Equal(9, game.Manager.activePlayerNo);
        if (caption is not null)
        {
            // The label is looked up beneath the shown button. Only the Coins and Videos rows
            // carry a caption, so a choice between two label names is enough.
            Assert.Equal(caption, game.Stage.Find(shown)!.FindDescendant(kind == SelectionButtons.Coins ? "coinsUnlockText" : "videosLeftText")!
                .GetRequiredComponent<UiLabel>().Text);
        }

        if (kind is SelectionButtons.tikTokLink or SelectionButtons.quilloGameLink)
        {
            Assert.Equal(text, game.Manager.linkText);
        }
    }

    [Fact]
    public void A_kind_outside_the_list_changes_only_the_active_character()
    {
        using var game = new GameplayHarness();
        game.Manager.SelectedButtonHandler(SelectionButtons.Play, "", 1);
        game.Manager.linkText = "kept";
        // C# lets an enum variable hold a number that has no named member, so 42 reaches the
        // handler. The earlier Play button and the "kept" link must survive while the active
        // character goes from 1 to 7.
        game.Manager.SelectedButtonHandler((SelectionButtons)42, "ignored", 7);
        Assert.Equal(7, game.Manager.activePlayerNo);
        Assert.True(game.IsShown("playBtn"));
        Assert.Equal("kept", game.Manager.linkText);
    }

    [Fact]
    public void Popups_show_one_at_a_time_and_a_hide_hides_them_all()
    {
        using var game = new GameplayHarness();
        game.Manager.isPopupShow(true, PopupType.noVideos, 0);
        // Opened without closing the first popup, so it is this call that has to hide noVideos.
        game.Manager.isPopupShow(true, PopupType.gotCoins, 50);
        Assert.Equal("You got 50 coin!", game.Text("gotCoinsText"));
        Assert.True(game.IsShown("gotCoins"));
        Assert.False(game.IsShown("noVideos"));

        game.Manager.isPopupShow(false, PopupType.gotCoins, 0);
        // The enum's member names are also the scene object names, so this covers every popup type
        // and picks up new members by itself.
        Assert.DoesNotContain(Enum.GetNames<PopupType>(), game.IsShown);
    }

    [Fact]
    public void Light_text_recolours_the_first_best_score_label_only_and_swaps_the_prompt()
    {
        using var game = new GameplayHarness();
        // Starting from the dark shade gives the later call a real change to make. The last
        // best-score label then gets a marker colour that would be lost if the call recoloured
        // more than the first label.
        game.Manager.isTextColorWhite(false);
        var endBest = game.Manager.hiScoreText[^1];
        endBest.Color = new Rgba(1, 2, 3);

        game.Manager.isTextColorWhite(true);

        Assert.Equal(Rgba.White, game.Manager.hiScoreText[0].Color);
        Assert.Equal(new Rgba(1, 2, 3), endBest.Color);
        Assert.Equal(Rgba.White, game.Manager.coinsText!.Color);
        Assert.True(game.IsShown("whiteTapToPlay"));
        Assert.False(game.IsShown("blackTapToPlay"));
    }

    [Theory]
    [InlineData(currentScene.gameplay, true, "whiteTapToPlay:activated", "blackTapToPlay:deactivated")]
    [InlineData(currentScene.gameplay, false, "blackTapToPlay:activated", "whiteTapToPlay:deactivated")]
    [InlineData(currentScene.character, false, "blackMenu:activated", "whiteMenu:deactivated")]
    public void A_shade_change_shows_the_chosen_variant_before_it_hides_the_other(currentScene scene, bool white, string first, string second)
    {
        using var game = new GameplayHarness();
        var manager = game.Manager;
        // The scene field is set by hand and both menu objects are created here, so the character
        // row can run without loading that scene.
        manager.currentScene = scene;
        manager.whiteMenu = game.Stage.CreateObject("whiteMenu");
        manager.blackMenu = game.Stage.CreateObject("blackMenu");
        // Applies the opposite shade first, so that the measured call has to switch both variants.
        manager.isTextColorWhite(!white);
        var journal = new HookJournal();
        foreach (var name in new[] { "whiteTapToPlay", "blackTapToPlay", "whiteMenu", "blackMenu" })
        {
            game.Stage.Find(name)!.AddComponent(new Recorder { Journal = journal, Label = name, RecordFrames = false });
        }

        // Discards what was journalled while the recorders were being attached; only lines from
        // the measured call may count. The "created" lines are filtered out below because the
        // order of activation and deactivation is what matters.
        journal.Take();
        manager.isTextColorWhite(white);

        Assert.Equal([first, second], journal.Take().Where(line => !line.EndsWith(":created", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_link_button_unlocks_even_when_the_link_cannot_be_opened()
    {
        using var game = new GameplayHarness();
        var raised = 0;
        GameManager.unlockPlayer += () => raised++;

        game.Manager.linkText = "not a link";
        // The text is no valid address, yet the unlock event must still be raised exactly once.
        game.Manager.linkBtnClicked();

        Assert.Equal(1, raised);
    }

    [Theory]
    [InlineData("backtoMenuBtn", "MainMenu", "playBtn")]
    [InlineData("charactersBtn", "Character", "playBtn")]
    public void Scene_buttons_land_on_a_scene_that_leads_back_to_the_run(string control, string scene, string back)
    {
        using var game = new GameplayHarness();
        // The press starts a run, GameOver opens the revive offer and closing that offer leads to
        // the end panel, from where the scene button is clicked. Two frames are given to each
        // scene change before the name is read.
        game.Host.Press();
        game.Host.Frames(2);
        game.Manager.GameOver();
        game.Host.Click("closeReviveBtn");
        game.Host.Step();
        game.Host.Click(control);
        game.Host.Frames(2);
        Assert.Equal(scene, game.Stage.SceneName);

        game.Host.Click(back);
        game.Host.Frames(2);
        Assert.Equal("Gameplay", game.Stage.SceneName);
    }
}
