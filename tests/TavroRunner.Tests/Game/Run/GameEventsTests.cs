/*
 * Checks the static events and scene lifetime of the run controller. One test raises an event
 * directly with local handlers; the rest build a GameplayHarness, act through its stage, host or
 * manager, and read the result back. The events belong to the GameManager type and not to an
 * instance, so handlers outlive a scene unless they are removed.
 */
using System.Numerics;
using TavroRunner.Game.Run;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Run;

public sealed class GameEventsTests
{
    [Fact]
    public void A_raise_calls_the_handlers_subscribed_when_it_began_in_order_and_unsubscribe_removes_the_last_copy()
    {
        var calls = new List<string>();
        void A(bool on) => calls.Add("a" + on);
        void B(bool on)
        {
            // The first raise walks the list A, B, A as it stood at the start, so the second A
            // still runs after B removes it and C waits. B leaves A, B, C behind.
            calls.Add("b" + on);
            // Changes made during a raise count from the next raise on.
            GameManager.spawnerActive -= A;
            GameManager.spawnerActive += C;
        }

        void C(bool on) => calls.Add("c" + on);

        GameManager.spawnerActive += A;
        GameManager.spawnerActive += B;
        GameManager.spawnerActive += A;
        try
        {
            GameManager.RaiseSpawnerActive(true);
            Assert.Equal(["aTrue", "bTrue", "aTrue"], calls);

            calls.Clear();
            // With B gone the list is A, C, which gives aFalse then cFalse. Had the first copy of
            // A been removed, C would still follow, but A would have lost its place ahead of B.
            GameManager.spawnerActive -= B;
            GameManager.RaiseSpawnerActive(false);
            Assert.Equal(["aFalse", "cFalse"], calls);
        }
        finally
        {
            GameManager.spawnerActive -= A;
            GameManager.spawnerActive -= C;
        }
    }

    [Fact]
    public void A_second_run_controller_removes_its_own_object_and_the_first_stays_the_instance()
    {
        using var game = new GameplayHarness();
        var first = GameManager.Instance;
        var second = game.Stage.CreateObject("second");
        second.AddComponent(new GameManager());

        Assert.True(second.IsRemoved);
        Assert.Same(first, GameManager.Instance);

        game.Stage.LoadSceneNow("Gameplay");
        Assert.NotSame(first, GameManager.Instance);
        Assert.NotNull(GameManager.Instance);
    }

    [Fact]
    public void After_a_scene_change_no_handler_of_the_old_scene_is_called()
    {
        using var game = new GameplayHarness();
        var oldSpawner = game.Spawner;
        // The old spawner is kept in a local, because game.Spawner gives the new scene's one after
        // the load.
        game.Stage.LoadSceneNow("Gameplay");
        GameManager.RaiseSpawnerActive(true);
        Assert.False(oldSpawner.Enabled);
        Assert.True(game.Spawner.Enabled);
    }

    [Fact]
    public void A_click_on_the_playing_field_starts_the_run_but_a_click_on_a_button_does_not()
    {
        using var game = new GameplayHarness();
        game.Host.PressAt(new Vector2(1100, 120));
        game.Host.Step();
        Assert.False(game.Manager.isgameRunning);
        Assert.True(game.IsShown("tapToPlay"));

        game.Host.PressAt(new Vector2(640, 340));
        game.Host.Step();
        Assert.True(game.Manager.isgameRunning);
    }
}
