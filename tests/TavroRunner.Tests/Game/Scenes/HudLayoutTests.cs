/*
 * Checks sizes and distances in the gameplay HUD and on the end panel, reading font sizes and
 * canvas rectangles from the running scene. Caption and Rect resolve an object by name or path and
 * expect it to exist. The end panel test plays a short run, declines the revive offer and then
 * measures the card.
 */
using TavroRunner.Engine.Settings;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Run;
using TavroRunner.Game.Scenes;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Scenes;

public sealed class HudLayoutTests
{
    [Theory]
    [InlineData(GameScenes.Gameplay)]
    [InlineData(GameScenes.WidgetGameplay)]
    public void The_menu_button_reads_as_large_as_the_sound_toggle_above_it(string scene)
    {
        using var game = new GameplayHarness(scene: scene);
        Assert.Equal(Caption(game, "SoundAdjust").FontSize, Caption(game, "backtoMenuBtn").FontSize);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_end_panel_closes_up_the_new_best_line_when_there_is_none_and_no_popup_lies_over_it(bool newBest)
    {
        var store = new InMemorySettingsStore();
        // A one-second run scores about ten points, which beats a best of 1 but not one of
        // 100,000.
        store.SetFloat(GameConstant.HiScore, newBest ? 1 : 100_000);
        using var game = new GameplayHarness(store);
        game.NoObstacles();
        game.Host.Press();
        game.Host.WaitSeconds(1);
        game.Manager.GameOver();
        // No video is available here, so this click opens the popup that declining must later take
        // away.
        game.Host.Click(nameof(GameManager.watchReviveVideo));
        game.Host.Step();
        Assert.True(game.IsShown(nameof(PopupType.noVideos)));
        game.Host.Click(nameof(GameManager.closeReviveBtn));
        game.Host.Step();

        // The revive offer's popup goes with it, instead of lying over the end panel's title.
        Assert.False(game.IsShown(nameof(PopupType.noVideos)));
        Assert.Equal(newBest, game.IsShown("newBestText"));
        var scores = Rect(game, "hiScoreTextEnd");
        var coins = Rect(game, "runCoinsText");
        // Measured from the bottom of the best score to the top of the coins line. Up to 60 leaves
        // room for the new-best line between them; without it the gap may be 12 at most.
        var gap = coins.Y - scores.Bottom;
        Assert.InRange(gap, 0, newBest ? 60 : 12);
        var card = Rect(game, "gameOverCard");
        // Reached through its card, so that this is the end panel's own menu button.
        var menu = game.Host.Resolve("gameOverCard/backtoMenuBtn")!.GetRequiredComponent<UiButton>().CanvasRect;
        // The same margin of 26 is required in both cases, so the card's height has to follow its
        // content.
        Assert.Equal(26, card.Bottom - menu.Bottom, 1);
    }

    private static UiLabel Caption(GameplayHarness game, string button) => SceneUi.CaptionOf(game.Host.Resolve(button)!);

    private static TavroRunner.Engine.Primitives.RectF Rect(GameplayHarness game, string name) => game.Host.Resolve(name)!.GetRequiredComponent<UiElement>().CanvasRect;
}
