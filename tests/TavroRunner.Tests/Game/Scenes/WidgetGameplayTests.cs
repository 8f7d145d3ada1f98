/*
 * Checks the widget version of the gameplay scene, which shares the run controller but has a fixed
 * speed and no score. The stored player choice must reach both the runner and the first obstacle,
 * even though this layout builds no character strip.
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
        // Stored before the harness is built, because the scene picks its sprites while loading.
        // The value is used as an index into playerData.
        store.SetInt(GameConstant.SelectedPlayer, 7);
        using var game = new GameplayHarness(store, scene: GameScenes.WidgetGameplay);
        Assert.Equal(currentScene.widgetGameplay, game.Manager.currentScene);
        Assert.Empty(game.Roster.character);
        Assert.Null(game.Stage.Find("characterStrip"));
        Assert.Same(game.Roster.playerData[7].player, game.Runner.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Same(game.Roster.playerData[7].obstacle[0], game.Spawner.objects[0].template.GetComponent<SpriteRenderer>()!.Sprite);

        game.NoObstacles();
        game.Host.Press();
        // In the ordinary scene three seconds would raise the speed to 2.575 and the score to
        // about 30, so the unchanged values are no matter of timing.
        game.Host.WaitSeconds(3);
        Assert.True(game.Manager.isgameRunning);
        Assert.Equal(GameManager.StartSpeed, game.Manager.gameSpeed);
        Assert.Equal(0, game.Manager.score);
    }
}
