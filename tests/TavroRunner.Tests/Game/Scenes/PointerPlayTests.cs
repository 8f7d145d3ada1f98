/*
 * Plays the end of a run with pointer presses at canvas positions, to see that the second half of
 * a double click does not fall through to a button underneath. ClickOn finds a button by name,
 * presses its centre and steps one frame.
 */
using TavroRunner.Engine.UI;
using TavroRunner.Game.Run;
using TavroRunner.Game.Scenes;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Scenes;

/// <summary>The gameplay scene played with the mouse alone, with the quick double clicks a desktop player makes.</summary>
public sealed class PointerPlayTests
{
    private static void ClickOn(GameplayHarness game, string control)
    {
        var button = game.Host.Resolve(control)!.GetComponent<UiButton>()!;
        game.Host.PressAt(button.CanvasRect.Center);
        game.Host.Step();
    }

    [Fact]
    public void A_double_click_on_no_thanks_declines_the_revive_and_leaves_the_end_panel_up_under_the_second_click()
    {
        using var game = new GameplayHarness();
        game.NoObstacles();
        game.Host.Press();
        game.Host.WaitSeconds(1);
        game.Manager.GameOver();
        game.Host.WaitSeconds(1);
        var menu = game.Host.Resolve("gameOverPanel/" + nameof(GameManager.backtoMenuBtn))!.GetComponent<UiButton>()!;
        var noThanks = game.Host.Resolve(nameof(GameManager.closeReviveBtn))!.GetComponent<UiButton>()!;
        // Guards the test itself: without this overlap the second press would hit nothing, and the
        // assertions below would prove nothing.
        Assert.True(menu.CanvasRect.Contains(noThanks.CanvasRect.Center), "the end panel's MENU lies under NO THANKS");

        ClickOn(game, nameof(GameManager.closeReviveBtn));
        // Uses the button found earlier, since the first click has already declined the offer.
        game.Host.PressAt(noThanks.CanvasRect.Center);
        game.Host.Step();

        Assert.True(game.IsShown("gameOverPanel"));
        Assert.Equal(GameScenes.Gameplay, game.Stage.SceneName);
    }
}
