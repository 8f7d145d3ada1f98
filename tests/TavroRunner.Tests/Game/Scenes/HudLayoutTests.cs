using TavroRunner.Engine.Settings;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Replays;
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
        store.SetFloat(GameConstant.HiScore, newBest ? 1 : 100_000);
        using var game = new GameplayHarness(store);
        game.NoObstacles();
        game.Host.Press();
        game.Host.WaitSeconds(1);
        game.Manager.GameOver();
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
        var gap = coins.Y - scores.Bottom;
        Assert.InRange(gap, 0, newBest ? 60 : 12);
        var card = Rect(game, "gameOverCard");
        var menu = game.Host.Resolve("gameOverCard/backtoMenuBtn")!.GetRequiredComponent<UiButton>().CanvasRect;
        Assert.Equal(26, card.Bottom - menu.Bottom, 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_end_panel_buttons_stand_far_enough_apart_that_the_focus_ring_never_touches_a_neighbour(bool watchable)
    {
        using var game = new GameplayHarness(register: s =>
        {
            if (watchable)
            {
                s.Register<IReplayViewer>(new NoViewer());
            }
        });
        string[] names = watchable
            ? [nameof(GameManager.NewGame), nameof(GameManager.WatchReplay), nameof(GameManager.charactersBtn), nameof(GameManager.backtoMenuBtn)]
            : [nameof(GameManager.NewGame), nameof(GameManager.charactersBtn), nameof(GameManager.backtoMenuBtn)];
        var card = Rect(game, "gameOverCard");
        var rects = names.Select(n => game.Host.Resolve("gameOverCard/" + n)!.GetRequiredComponent<UiButton>().CanvasRect).ToArray();
        foreach (var (rect, name) in rects.Zip(names))
        {
            // A ring flush against the next button reads as the two joined into one block: keep a strip of card between them.
            var ring = Grown(rect, UiFocus.RingReach + 4);
            Assert.True(ring.X >= card.X && ring.Right <= card.Right, $"{name}'s ring leaves the card");
            foreach (var (other, otherName) in rects.Zip(names).Where(o => o.Second != name))
            {
                Assert.False(ring.Overlaps(other), $"{name}'s ring lies over {otherName}");
            }
        }
    }

    private static TavroRunner.Engine.Primitives.RectF Grown(TavroRunner.Engine.Primitives.RectF r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private sealed class NoViewer : IReplayViewer
    {
        public void Watch(Replay replay)
        {
        }
    }

    private static UiLabel Caption(GameplayHarness game, string button) => SceneUi.CaptionOf(game.Host.Resolve(button)!);

    private static TavroRunner.Engine.Primitives.RectF Rect(GameplayHarness game, string name) => game.Host.Resolve(name)!.GetRequiredComponent<UiElement>().CanvasRect;
}
