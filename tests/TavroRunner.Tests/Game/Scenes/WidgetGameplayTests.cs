/*
 * Checks the widget version of the gameplay scene, where a run is free: its speed and score stay
 * put, and its end brings no revive offer and no score submission. Each test starts a harness on
 * that scene; two of them press to start a run, and the third leaves from the start screen. The
 * selected character comes from the settings store, so it has to be written before the harness is
 * built.
 */
using TavroRunner.Engine.Rendering;
using TavroRunner.Engine.Settings;
using TavroRunner.Game.Run;
using TavroRunner.Game.Scenes;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Scenes;

public sealed class WidgetGameplayTests
{
    [Fact]
    public void The_widget_layout_wears_the_stored_selection_and_its_runs_neither_speed_up_nor_score()
    {
        var store = new InMemorySettingsStore();
        store.SetInt(GameConstant.SelectedPlayer, 7);
        using var game = new GameplayHarness(store, scene: GameScenes.WidgetGameplay);
        Assert.Equal(currentScene.widgetGameplay, game.Manager.currentScene);
        Assert.Empty(game.Roster.character);
        Assert.Null(game.Stage.Find("characterStrip"));
        // Assert.Same compares instances: the runner and the first obstacle must wear the very
        // sprites of roster entry 7, not merely similar ones.
        Assert.Same(game.Roster.playerData[7].player, game.Runner.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Same(game.Roster.playerData[7].obstacle[0], game.Spawner.objects[0].template.GetComponent<SpriteRenderer>()!.Sprite);

        // Without obstacles nothing can end the run during the three seconds, so an unchanged
        // speed and score come from the scene's rules and not from a run cut short.
        game.NoObstacles();
        game.Host.Press();
        game.Host.WaitSeconds(3);
        Assert.True(game.Manager.isgameRunning);
        Assert.Equal(GameManager.StartSpeed, game.Manager.gameSpeed);
        Assert.Equal(0, game.Manager.score);
    }

    [Fact]
    public void A_free_run_ends_straight_on_the_end_panel_with_no_revive_offer_and_nothing_sent_to_the_leaderboard()
    {
        using var game = new GameplayHarness(scene: GameScenes.WidgetGameplay);
        game.Host.WaitSeconds(1);
        game.Host.Press();
        game.Host.WaitSeconds(2);

        game.Manager.GameOver();
        game.Host.Step();

        Assert.False(game.IsShown("revivePanel"));
        Assert.True(game.IsShown("gameOverPanel"));
        // Gives a late submission another second to reach the log before its absence is checked.
        game.Host.WaitSeconds(1);
        Assert.DoesNotContain(game.Log.Lines, l => l.Contains("Score Submit", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("click")]
    [InlineData("esc")]
    public void The_free_run_start_screen_leads_back_to_the_menu(string how)
    {
        using var game = new GameplayHarness(scene: GameScenes.WidgetGameplay);
        Assert.True(game.IsShown(nameof(GameManager.backtoMenuBtn)));
        if (how == "click")
        {
            game.Host.Click(nameof(GameManager.backtoMenuBtn));
        }
        else
        {
            game.Host.Back();
        }

        game.Host.Frames(2);
        Assert.Equal(GameScenes.MainMenu, game.Stage.SceneName);
    }
}
