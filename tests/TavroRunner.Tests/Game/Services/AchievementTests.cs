using TavroRunner.Engine.Settings;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Roster;
using TavroRunner.Game.Run;
using TavroRunner.Game.Scenes;
using TavroRunner.Game.Sdks.GameServices;
using TavroRunner.Game.Services;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Services;

public sealed class AchievementTests
{
    [Fact]
    public void A_run_of_100_unlocks_its_achievement_at_that_moment_once_with_a_toast_above_the_obstacles()
    {
        using var game = new GameplayHarness();
        game.NoObstacles();
        game.Host.WaitSeconds(1);
        game.Manager.NewGame();

        while (game.Manager.score < GameAchievements.FirstHundredScore)
        {
            game.Host.Step();
        }

        game.Host.WaitSeconds(0.5);
        var toast = game.Stage.Find(LocalAchievementToast.ObjectName);
        Assert.NotNull(toast);
        Assert.Equal("Off the Blocks", toast.FindDescendant("toastTitle")!.GetRequiredComponent<UiLabel>().Text);
        Assert.True(toast.GetRequiredComponent<UiImage>().CanvasRect.Bottom < GroundLineOnCanvas - 300, "The toast stays in the sky, above the highest obstacle.");
        Assert.Single(game.Log.Lines, l => l == GoogleGameCenter.LogPrefix + "Achievement Unlocked...");

        game.Host.WaitSeconds(LocalAchievementToast.ShowSeconds);
        Assert.Null(game.Stage.Find(LocalAchievementToast.ObjectName));
        Assert.Single(game.Log.Lines, l => l == GoogleGameCenter.LogPrefix + "Achievement Unlocked...");
    }

    [Fact]
    public void The_achievements_screen_lists_each_with_its_state()
    {
        var store = new InMemorySettingsStore();
        store.SetInt(GameConstant.Coins, 150);
        for (var i = 0; i < GameAchievements.CollectorCharacters; i++)
        {
            store.SetInt(GameConstant.playerNo[i + 10], PlayerProgress.UnlockedValue);
        }

        using var game = new GameplayHarness(store, scene: GameScenes.MainMenu);
        game.Host.WaitSeconds(2);
        game.Host.Click("AchievementsBtn");
        game.Host.WaitSeconds(1);

        foreach (var achievement in GameAchievements.All)
        {
            var row = game.Stage.Find("achievement_" + achievement.Id)!;
            var unlocked = achievement.Id is GameAchievements.PiggyBank or GameAchievements.Collector;
            Assert.Equal(unlocked, row.FindDescendant("state")!.GetRequiredComponent<UiLabel>().Text.StartsWith("Unlocked", StringComparison.Ordinal));
        }
    }

    /// <summary>The top of the ground on the gameplay canvas: the camera shows 3.5 units each way on 720 pixels.</summary>
    private const float GroundLineOnCanvas = 360 - GameplayScene.GroundTop * 720 / 7f;
}
