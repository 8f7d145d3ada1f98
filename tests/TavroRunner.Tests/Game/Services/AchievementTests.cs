/*
 * Plays the game through the harness to check three things: that a score of 100 unlocks its
 * achievement once, that the achievements screen takes each state from saved progress, and that
 * the toast shows only while the screen is in play. The tests of panels and screens call
 * LocalAchievementToast.Show directly with a definition of their own, so they need no real unlock.
 * A waiting toast stays on the stage but hidden, which is why ToastShown looks further than
 * whether the object exists.
 */
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Settings;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Frontend;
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

        // Going one frame at a time stops the loop at the first frame that reaches the score, so
        // the waits below are counted from the unlock.
        while (game.Manager.score < GameAchievements.FirstHundredScore)
        {
            game.Host.Step();
        }

        game.Host.WaitSeconds(0.5);
        var toast = game.Stage.Find(LocalAchievementToast.ObjectName);
        Assert.NotNull(toast);
        Assert.Equal("Off the Blocks", toast.FindDescendant("toastTitle")!.GetRequiredComponent<UiLabel>().Text);
        // Canvas y grows downwards, so a smaller value is higher up: the toast's lower edge must
        // lie more than 300 pixels above the ground line.
        Assert.True(toast.GetRequiredComponent<UiImage>().CanvasRect.Bottom < GroundLineOnCanvas - 300, "The toast stays in the sky, above the highest obstacle.");
        Assert.Single(game.Log.Lines, l => l == GoogleGameCenter.LogPrefix + "Achievement Unlocked...");

        // Half a second has already passed, so one more full ShowSeconds goes beyond the toast's
        // end. The log is counted again because the run has gone on past 100 and must not unlock
        // the achievement twice.
        game.Host.WaitSeconds(LocalAchievementToast.ShowSeconds);
        Assert.Null(game.Stage.Find(LocalAchievementToast.ObjectName));
        Assert.Single(game.Log.Lines, l => l == GoogleGameCenter.LogPrefix + "Achievement Unlocked...");
    }

    [Fact]
    public void The_achievements_screen_lists_each_with_its_state()
    {
        var store = new InMemorySettingsStore();
        // Progress has to be in the store before the game is built. The coins are meant for
        // PiggyBank and the unlocked characters for Collector, the two rows expected to read
        // "Unlocked" below.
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

    [Theory]
    [InlineData("title", true)]
    [InlineData("start screen", true)]
    [InlineData("roster", true)]
    [InlineData("roster with a popup", true)]
    [InlineData("free run", true)]
    [InlineData("privacy panel", false)]
    [InlineData("settings", false)]
    [InlineData("leaderboard", false)]
    [InlineData("pause card", false)]
    [InlineData("end of a run", false)]
    public void The_toast_shows_where_the_screen_is_in_play_and_waits_while_a_panel_is_up(string screen, bool shows)
    {
        using var game = GameScreens.Launched(640, 480);
        // The case's name is a key into GameScreens.All, whose action brings the launched game to
        // that screen, so a new case needs an entry there as well.
        GameScreens.All[screen](game);
        LocalAchievementToast.Show(game.Stage, s_piggyBank);
        game.Host.Step();
        Assert.Equal(shows, ToastShown(game));
        if (shows)
        {
            var toast = game.Stage.Find(LocalAchievementToast.ObjectName)!.GetRequiredComponent<UiImage>().CanvasRect;
            var shown = new List<SceneObject>();
            game.Stage.CollectInDrawOrder(shown);
            // Only enabled buttons among the objects collected for drawing are compared, since a
            // control the player cannot use is not harmed by being covered.
            var controls = shown.SelectMany(o => o.Components.OfType<UiButton>()).Where(b => b.Enabled).Select(b => (b.Owner.Name, b.CanvasRect));
            Assert.All(controls, c => Assert.False(c.CanvasRect.Overlaps(toast), $"the toast at {toast} covers {c.Name}"));
        }

        // A toast that waits keeps its whole time for the player to see.
        game.Host.WaitSeconds(LocalAchievementToast.ShowSeconds + 0.1);
        Assert.Equal(!shows, game.Stage.Find(LocalAchievementToast.ObjectName) is not null);
    }

    [Fact]
    public void A_panel_opened_over_the_toast_holds_it_and_it_shows_out_its_time_once_the_panel_closes()
    {
        using var game = GameScreens.Launched(640, 480);
        LocalAchievementToast.Show(game.Stage, s_piggyBank);
        game.Host.WaitSeconds(1);
        GameScreens.Click(game, nameof(MainMenuController.storyBtn));
        Assert.False(ToastShown(game));
        game.Host.WaitSeconds(10);

        // With thenSeconds at 0 the click itself uses up none of the time the toast has left.
        GameScreens.Click(game, nameof(MainMenuController.backBtnPrivacy), thenSeconds: 0);
        Assert.True(ToastShown(game));
        // The toast showed for 1 s before the panel opened, and the 10 s behind the panel do not
        // count. This wait brings it to ShowSeconds - 0.3, so it is still up; the next 0.3 s
        // completes its time.
        game.Host.WaitSeconds(LocalAchievementToast.ShowSeconds - 1.3);
        Assert.True(ToastShown(game));
        game.Host.WaitSeconds(0.3);
        Assert.Null(game.Stage.Find(LocalAchievementToast.ObjectName));
    }

    private static readonly AchievementDefinition s_piggyBank = new("bank", "Piggy Bank", "");

    private static bool ToastShown(GameplayHarness game) =>
        game.Stage.Find(LocalAchievementToast.ObjectName) is { } toast && toast.GetRequiredComponent<UiImage>().Enabled && game.IsShown(LocalAchievementToast.ObjectName + "/toastTitle");

    /// <summary>The top of the ground on the gameplay canvas: the camera shows 3.5 units each way on 720 pixels.</summary>
    private const float GroundLineOnCanvas = 360 - GameplayScene.GroundTop * 720 / 7f;
}
