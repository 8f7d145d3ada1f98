using System.Numerics;
using TavroRunner.Engine.Settings;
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
    public static TheoryData<string, int, int> Screens()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var screen in s_screens.Keys)
        {
            data.Add(screen, 640, 480);
            data.Add(screen, 1280, 720);
        }

        return data;
    }

    private static readonly Dictionary<string, Action<GameplayHarness>> s_screens = new()
    {
        ["title"] = _ => { },
        ["privacy panel"] = g => Click(g, nameof(MainMenuController.storyBtn)),
        ["settings"] = g => Click(g, nameof(MainMenuController.SettingsBtn)),
        ["leaderboard"] = g => Click(g, nameof(MainMenuController.leaderBoardBtn), 2),
        ["start screen"] = g => Load(g, GameScenes.Gameplay),
        ["start screen with a popup"] = g =>
        {
            Load(g, GameScenes.Gameplay);
            Click(g, "unlockRandomPlayer");
        },
        ["locked pick"] = g =>
        {
            Load(g, GameScenes.Gameplay);
            g.Roster.checkPlayerLocked(1, 0, false);
            g.Host.Step();
        },
        ["revive offer"] = g => EndRun(g, decline: false),
        ["end of a run"] = g => EndRun(g, decline: true),
        ["pause card"] = g =>
        {
            Load(g, GameScenes.Gameplay);
            g.Host.Press();
            g.Host.WaitSeconds(0.5);
            g.Host.Back();
            g.Host.Frames(2);
        },
        ["roster"] = g => Load(g, GameScenes.Character),
        ["roster with a popup"] = g =>
        {
            Load(g, GameScenes.Character);
            Click(g, "unlockRandomPlayer");
        },
        ["free run"] = g => Load(g, GameScenes.WidgetGameplay),
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_control_is_covered_by_anything_drawn_above_it(string screen, int width, int height)
    {
        using var game = Launched(width, height);
        s_screens[screen](game);
        game.Host.WaitSeconds(1);
        AssertNothingCovered(game);
    }

    [Theory]
    [InlineData(640, 480)]
    [InlineData(1280, 720)]
    public void A_screen_opened_before_the_banner_came_keeps_its_controls_in_view_when_it_comes(int width, int height)
    {
        using var game = new GameplayHarness(Returning(), consent: LocalConsentSdk.Accepted, ads: Screen(width, height), scene: GameScenes.MainMenu);
        Click(game, nameof(MainMenuController.AchievementsBtn));
        game.Host.WaitSeconds(4);
        Assert.NotNull(game.Stage.Find(LocalAdView.BannerName));
        AssertNothingCovered(game);
    }

    [Theory]
    [InlineData(640, 480)]
    [InlineData(1280, 720)]
    public void With_ads_declined_the_no_video_popup_and_its_way_to_the_ad_choice_cover_nothing(int width, int height)
    {
        using var game = new GameplayHarness(scene: GameScenes.Gameplay, ads: Screen(width, height));
        Click(game, nameof(GameManager.watchVideoCoins));
        Assert.True(game.IsShown(NoVideosPopup.ChangeAdChoicesName));
        AssertNothingCovered(game);
    }

    /// <summary>A returning player's title screen with ads allowed, the launch's app-open card closed and the banner up.</summary>
    private static GameplayHarness Launched(int width, int height)
    {
        var game = new GameplayHarness(Returning(), consent: LocalConsentSdk.Accepted, ads: Screen(width, height), scene: GameScenes.MainMenu);
        game.Host.WaitSeconds(3);
        Click(game, LocalAdView.AppOpenName + "/" + LocalAdView.CloseName);
        game.Host.WaitSeconds(2);
        Assert.NotNull(game.Stage.Find(LocalAdView.BannerName));
        return game;
    }

    private static InMemorySettingsStore Returning()
    {
        var store = new InMemorySettingsStore();
        store.SetFloat(GameConstant.HiScore, 1200);
        store.SetInt(GameConstant.Coins, 10);
        return store;
    }

    private static LocalAdNetworkOptions Screen(int width, int height) => new() { ScreenSize = () => new Vector2(width, height) };

    private static void Click(GameplayHarness game, string control, double thenSeconds = 0.2)
    {
        game.Host.Click(control);
        game.Host.Step();
        game.Host.WaitSeconds(thenSeconds);
    }

    private static void Load(GameplayHarness game, string scene)
    {
        game.Stage.LoadScene(scene);
        game.Host.WaitSeconds(1);
    }

    private static void EndRun(GameplayHarness game, bool decline)
    {
        Load(game, GameScenes.Gameplay);
        game.NoObstacles();
        game.Host.Press();
        game.Host.WaitSeconds(1);
        game.Manager.GameOver();
        game.Host.Step();
        if (decline)
        {
            Click(game, nameof(GameManager.closeReviveBtn));
        }
    }

    private static void AssertNothingCovered(GameplayHarness game)
    {
        var covered = CoveredControls.Find(game.Stage);
        Assert.True(covered.Count == 0, string.Join("\n", covered));
    }
}
