/*
 * Brings the game to a screen at a given window size, lets it settle and asks CoveredControls.Find
 * which controls lie under something else. The first test takes its screens from the table in
 * GameScreens; the other two set up a banner that arrives late and a popup shown without ads. All
 * of them end in AssertNothingCovered.
 */
using TavroRunner.Game.Frontend;
using TavroRunner.Game.Run;
using TavroRunner.Game.Scenes;
using TavroRunner.Game.Sdks.AdNetwork;
using TavroRunner.Game.Sdks.Consent;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Scenes;

/// <summary>Every screen, at a small and the usual window size, with the banner where the network puts it there: no control in play is covered.</summary>
public sealed class CoveredControlsTests
{
    [Theory]
    [MemberData(nameof(GameScreens.AtBothSizes), MemberType = typeof(GameScreens))]
    public void No_control_is_covered_by_anything_drawn_above_it(string screen, int width, int height)
    {
        using var game = GameScreens.Launched(width, height);
        GameScreens.All[screen](game);
        game.Host.WaitSeconds(1);
        AssertNothingCovered(game);
    }

    [Theory]
    [InlineData(640, 480)]
    [InlineData(1280, 720)]
    public void A_screen_opened_before_the_banner_came_keeps_its_controls_in_view_when_it_comes(int width, int height)
    {
        using var game = new GameplayHarness(GameScreens.Returning(), consent: LocalConsentSdk.Accepted, ads: GameScreens.Screen(width, height), scene: GameScenes.MainMenu);
        // The screen is opened before the wait, so the banner comes while it is already laid out.
        // The NotNull check matters: without a banner the test would pass and prove nothing.
        GameScreens.Click(game, nameof(MainMenuController.AchievementsBtn));
        game.Host.WaitSeconds(4);
        Assert.NotNull(game.Stage.Find(LocalAdView.BannerName));
        AssertNothingCovered(game);
    }

    [Theory]
    [InlineData(640, 480)]
    [InlineData(1280, 720)]
    public void With_ads_declined_the_no_video_popup_and_its_way_to_the_ad_choice_cover_nothing(int width, int height)
    {
        using var game = new GameplayHarness(scene: GameScenes.Gameplay, ads: GameScreens.Screen(width, height));
        GameScreens.Click(game, nameof(GameManager.watchVideoCoins));
        // Makes sure the popup's own button is really on screen before the overlap check.
        Assert.True(game.IsShown(NoVideosPopup.ChangeAdChoicesName));
        AssertNothingCovered(game);
    }

    private static void AssertNothingCovered(GameplayHarness game)
    {
        var covered = CoveredControls.Find(game.Stage);
        // The covered entries are joined into the failure message, so a failing run names them.
        Assert.True(covered.Count == 0, string.Join("\n", covered));
    }
}
