using System.Numerics;
using TavroRunner.Engine.Audio;
using TavroRunner.Engine.Settings;
using TavroRunner.Game.Frontend;
using TavroRunner.Game.Replays;
using TavroRunner.Game.Run;
using TavroRunner.Game.Scenes;
using TavroRunner.Game.Sdks.AdNetwork;
using TavroRunner.Game.Sdks.Consent;

namespace TavroRunner.Tests.Support;

/// <summary>
/// Every screen a returning player with ads allowed can reach, each as the steps that open it from the title
/// (the launch's app-open card closed, the banner up), for checks that go over what each screen shows.
/// </summary>
internal static class GameScreens
{
    public static IReadOnlyDictionary<string, Action<GameplayHarness>> All { get; } = new Dictionary<string, Action<GameplayHarness>>
    {
        ["title"] = _ => { },
        ["privacy panel"] = g => Click(g, nameof(MainMenuController.storyBtn)),
        ["settings"] = g => Click(g, nameof(MainMenuController.SettingsBtn)),
        ["settings with no sound device"] = g =>
        {
            g.Services.Audio = new RecordingAudioOutput { IsAvailable = false };
            Click(g, nameof(MainMenuController.SettingsBtn));
        },
        ["achievements"] = g => Click(g, nameof(MainMenuController.AchievementsBtn)),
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
        ["end of a run with a new best"] = g =>
        {
            g.Store.SetFloat(GameConstant.HiScore, 0);
            EndRun(g, decline: true);
            Assert.True(g.IsShown("newBestText"));
        },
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

    /// <summary>Each screen at a small and at the usual window size.</summary>
    public static TheoryData<string, int, int> AtBothSizes()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var screen in All.Keys)
        {
            data.Add(screen, 640, 480);
            data.Add(screen, 1280, 720);
        }

        return data;
    }

    /// <summary>
    /// A returning player's title screen as the window shows it (replays can be watched there), with ads allowed,
    /// the launch's app-open card closed and the banner up.
    /// </summary>
    public static GameplayHarness Launched(int width, int height, ISettingsStore? store = null)
    {
        var game = new GameplayHarness(store ?? Returning(), consent: LocalConsentSdk.Accepted, ads: Screen(width, height), scene: GameScenes.MainMenu,
            register: s => s.Register<IReplayViewer>(new WindowViewer()));
        game.Host.WaitSeconds(3);
        Click(game, LocalAdView.AppOpenName + "/" + LocalAdView.CloseName);
        game.Host.WaitSeconds(2);
        Assert.NotNull(game.Stage.Find(LocalAdView.BannerName));
        return game;
    }

    /// <summary>The saved game of a player who has played before: a best score and a few coins.</summary>
    public static InMemorySettingsStore Returning()
    {
        var store = new InMemorySettingsStore();
        store.SetFloat(GameConstant.HiScore, 1200);
        store.SetInt(GameConstant.Coins, 10);
        return store;
    }

    public static LocalAdNetworkOptions Screen(int width, int height) => new() { ScreenSize = () => new Vector2(width, height) };

    public static void Click(GameplayHarness game, string control, double thenSeconds = 0.2)
    {
        game.Host.Click(control);
        game.Host.Step();
        game.Host.WaitSeconds(thenSeconds);
    }

    public static void Load(GameplayHarness game, string scene)
    {
        game.Stage.LoadScene(scene);
        game.Host.WaitSeconds(1);
    }

    /// <summary>Stands for the window's replay viewer, which offers WATCH where a run ends.</summary>
    private sealed class WindowViewer : IReplayViewer
    {
        public void Watch(Replay replay)
        {
        }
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
}
