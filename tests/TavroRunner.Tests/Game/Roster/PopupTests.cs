/*
 * Drives the game's timed popups through a simulated host and checks when they appear, what they
 * say and when they go. Each test builds its own GameplayHarness, sends input and time through
 * game.Host, then asks the harness what is shown. Consent decides which text the no-video popup
 * carries: a harness built without a consent argument plays as if ads were declined. The timing
 * checks look just before and just after the five-second mark.
 */
using TavroRunner.Engine.Settings;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Run;
using TavroRunner.Game.Scenes;
using TavroRunner.Game.Sdks.GameServices;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Roster;

public sealed class PopupTests
{
    [Fact]
    public void Asking_for_a_video_when_none_is_ready_shows_the_no_video_popup_for_five_seconds()
    {
        using var game = new GameplayHarness();
        game.Host.Click("watchVideoCoins");
        game.Host.Step();
        Assert.True(game.IsShown("noVideos"));
        Assert.Equal(0, game.Store.GetInt(GameConstant.Coins));

        // The two waits bracket the limit: the popup is still up at 4.9 seconds and gone at 5.1.
        game.Host.WaitSeconds(4.9);
        Assert.True(game.IsShown("noVideos"));
        game.Host.WaitSeconds(0.2);
        Assert.False(game.IsShown("noVideos"));
    }

    [Theory]
    [InlineData("Gameplay", "watchVideoCoins")]
    [InlineData("Gameplay", "watchReviveVideo")]
    [InlineData("Gameplay", "videoBtn")]
    [InlineData("Character", "videoBtn")]
    public void With_ads_declined_a_video_button_says_videos_need_ads_and_offers_to_change_the_ad_choice(string scene, string control)
    {
        using var game = new GameplayHarness(scene: scene);
        // The revive button belongs to the end of a run, so a run is started by a press and then
        // ended before the click.
        if (control == "watchReviveVideo")
        {
            game.Host.Press();
            game.Host.Frames(2);
            game.Manager.GameOver();
            game.Host.Step();
        }
        else if (control == "videoBtn")
        {
            // Character 10 unlocks by videos; the strip's slot 0 or the grid's slot shows it.
            game.Roster.checkPlayerLocked(10, 0, false);
            game.Host.Step();
        }

        game.Host.Click(control);
        game.Host.Step();

        Assert.True(game.IsShown("noVideos"));
        Assert.Equal(NoVideosPopup.AdsDeclinedText, game.Text("noVideos/text"));
        Assert.True(game.IsShown(NoVideosPopup.ChangeAdChoicesName));
        game.Host.Click(NoVideosPopup.ChangeAdChoicesName);
        game.Host.Frames(2);
        Assert.True(game.IsShown("consentForm"));
    }

    [Fact]
    public void With_ads_allowed_and_no_video_ready_the_popup_only_asks_to_try_again_later()
    {
        using var game = new GameplayHarness(consent: TavroRunner.Game.Sdks.Consent.LocalConsentSdk.Accepted);
        game.Host.Click("watchVideoCoins");
        game.Host.Step();

        Assert.True(game.IsShown("noVideos"));
        Assert.Equal(NoVideosPopup.NoVideoText, game.Text("noVideos/text"));
        Assert.False(game.IsShown(NoVideosPopup.ChangeAdChoicesName));
    }

    [Fact]
    public void Coins_from_a_video_take_away_a_not_enough_coins_popup_that_no_longer_holds()
    {
        using var game = new GameplayHarness(consent: TavroRunner.Game.Sdks.Consent.LocalConsentSdk.Accepted);
        game.Host.WaitSeconds(3);
        game.Host.Click("unlockRandomPlayer");
        game.Host.Step();
        Assert.True(game.IsShown("notEnoughCoins"));

        // The world, and the popup's five seconds with it, stand still while the video plays.
        game.Host.Click("watchVideoCoins");
        game.Host.Step();
        game.Host.WaitSeconds(6);
        game.Host.Click("adRewarded/adClose");
        game.Host.Frames(2);

        // The store began with no coins, so the balance is exactly the reward of the one video.
        Assert.Equal(GameManager.VideoCoins, game.Store.GetInt(GameConstant.Coins));
        Assert.False(game.IsShown("notEnoughCoins"));
    }

    [Fact]
    public void A_pending_community_bonus_is_announced_with_its_popup_at_scene_start()
    {
        var store = new InMemorySettingsStore();
        store.SetInt(GameConstant.Coins, 200);
        using var game = new GameplayHarness(store);
        // The flag is static and is set after the harness has built its first scene, so the
        // explicit reload is what brings it to a scene start.
        GameConstant.discordBtnClicked = true;
        game.Stage.LoadSceneNow("Gameplay");
        game.Host.Step();
        Assert.True(game.IsShown("got200DiscordCoins"));
        game.Host.WaitSeconds(5.1);
        Assert.False(game.IsShown("got200DiscordCoins"));
    }

    [Fact]
    public void A_newer_popup_shows_for_its_full_five_seconds_and_leaving_the_scene_stops_it()
    {
        using var game = new GameplayHarness();
        game.Host.Click("watchVideoCoins");
        game.Host.Step();
        // The second popup replaces the first at 2 seconds. After 4.5 more, the first one's five
        // seconds ran out 1.5 seconds ago, so a timer left over from it would have hidden the
        // newer popup. The last 0.6 brings the newer one to 5.1 seconds.
        game.Host.WaitSeconds(2);
        game.Roster.discord200CoinsPopupShow();
        Assert.False(game.IsShown("noVideos"));
        game.Host.WaitSeconds(4.5);
        Assert.True(game.IsShown("got200DiscordCoins"));
        game.Host.WaitSeconds(0.6);
        Assert.False(game.IsShown("got200DiscordCoins"));

        game.Roster.noVideoPopupShow();
        // Held before the load, so the check is on this very routine and not on one a later roster
        // may hold.
        var routine = game.Roster.popupDialogueRoutine;
        game.Stage.LoadSceneNow("Character");
        Assert.False(routine!.IsRunning);
    }
    [Theory]
    [InlineData("Gameplay", new[] { "whiteTapToPlay/title", "whiteTapToPlay/hint", "lockedPickPrompt", "coinsText", "hiScoreText" })]
    [InlineData("Character", new[] { "whiteMenu/title", "backtoMenuBtn", "coinsText" })]
    public void Popups_leave_the_prompt_the_title_the_coins_and_an_achievement_toast_in_view(string scene, string[] kept)
    {
        using var game = new GameplayHarness(scene: scene);
        LocalAchievementToast.Show(game.Stage, new AchievementDefinition("bank", "Piggy Bank", ""));
        game.Host.Step();
        // These rectangles must stay uncovered: the named elements of the scene, plus the toast,
        // which has to be shown first so that Find can return it.
        var clear = kept.Select(name => game.Host.Resolve(name)!.GetRequiredComponent<UiElement>().CanvasRect)
            .Append(game.Stage.Find(LocalAchievementToast.ObjectName)!.GetRequiredComponent<UiImage>().CanvasRect);

        // Popups are compared by their laid-out rectangles without being shown, so one that no
        // test opens is still checked.
        foreach (var popup in game.Manager.popupDialogue)
        {
            var rect = popup.GetRequiredComponent<UiImage>().CanvasRect;
            Assert.All(clear, other => Assert.False(rect.Overlaps(other), $"{popup.Name} at {rect} covers {other}"));
        }
    }
}
