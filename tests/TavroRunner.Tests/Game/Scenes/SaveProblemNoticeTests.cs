/*
 * Checks the notice that appears while a changed setting has not reached storage. Two tests use
 * the SQLite store with HeldSettingsFile keeping its file busy, and two use an in-memory store
 * created with a failure text. Each puts the notice on the stage with EnsureOn, changes a setting
 * and steps a frame before looking, because the notice is read after the stage has had a frame to
 * update it.
 */
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Scenes;
using TavroRunner.Engine.Settings;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Scenes;
using TavroRunner.Game.Sdks.GameServices;
using TavroRunner.Tests.Engine;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Scenes;

public sealed class SaveProblemNoticeTests
{
    [Fact]
    public void The_notice_shows_while_a_change_waits_for_the_disk_and_goes_once_it_is_saved()
    {
        using var dir = new TempDirectory();
        using var store = (SqliteSettingsStore)SettingsStoreFactory.Open(dir.Path, new MemoryLog(), TimeSpan.FromMilliseconds(50));
        var stage = new Stage(new EngineServices { Store = store }, new SceneRegistry().Register("Empty", _ => { }));
        stage.LoadSceneNow("Empty");
        // The repeated call is deliberate: the Assert.Single at the end shows that a second
        // EnsureOn adds no second notice.
        SaveProblemNotice.EnsureOn(stage);
        SaveProblemNotice.EnsureOn(stage);
        var host = new HeadlessHost(stage);
        var notice = stage.Find(SaveProblemNotice.ObjectName)!.GetComponent<SaveProblemNotice>()!;

        host.Frames(1);
        Assert.False(notice.IsShown);

        using (new HeldSettingsFile(store.Path))
        {
            store.SetInt("Coins", 5);
            host.Frames(1);

            Assert.True(notice.IsShown);
            Assert.Equal(SaveProblemNotice.Text, host.Resolve("saveProblemText")!.GetComponent<TavroRunner.Engine.UI.UiLabel>()!.Text);
        }

        // The file was let go at the end of the using block, so the waiting change can now be
        // written. A further frame lets the notice see that.
        Assert.True(store.WaitUntilSaved(TimeSpan.FromSeconds(30)));
        host.Frames(1);

        Assert.False(notice.IsShown);
        Assert.Single(stage.Objects, o => o.Name == SaveProblemNotice.ObjectName);
    }

    [Fact]
    public async Task Coins_picked_up_while_another_program_holds_the_saved_game_never_hold_up_the_run_and_are_saved_once_it_lets_go()
    {
        using var dir = new TempDirectory();

        // However long closing may wait for the file, a frame never does: one that waited would sit out the hour.
        using var store = (SqliteSettingsStore)SettingsStoreFactory.Open(dir.Path, new MemoryLog(), TimeSpan.FromHours(1));
        // Released by hand rather than by a using, because the file must be free before
        // WaitUntilSaved below. The finally also frees it when an assertion fails; otherwise
        // disposing the store could wait on a held file with an hour's limit.
        var held = new HeldSettingsFile(store.Path);
        try
        {
            // On a thread of its own, so a frame that waits on the file fails the test instead of holding the suite.
            var shown = await Task.Factory.StartNew(() =>
            {
                using var game = new GameplayHarness(store);
                SaveProblemNotice.EnsureOn(game.Stage);
                // Twenty separate changes with a frame after each, so a wait on the file in any
                // one of them would run into the 30 second limit.
                for (var coin = 0; coin < 20; coin++)
                {
                    game.Manager.addCoins(1);
                    game.Host.Step();
                }

                // Read here because the harness, and the stage with it, is disposed when this
                // delegate ends.
                return game.Stage.Find(SaveProblemNotice.ObjectName)!.GetComponent<SaveProblemNotice>()!.IsShown;
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).WaitAsync(TimeSpan.FromSeconds(30));

            Assert.True(shown);
            // The store answers with the new total while IsSaved is still false: reads see the
            // change before the disk does.
            Assert.Equal(20, store.GetInt("Coins"));
            Assert.False(store.IsSaved("Coins"));
        }
        finally
        {
            held.Dispose();
        }

        Assert.True(store.WaitUntilSaved(TimeSpan.FromSeconds(30)));
        // Closed before reopening, so the 20 read below comes from the file and not from this
        // store's memory. The using disposes it again at the end, so Dispose has to accept a
        // second call.
        store.Dispose();
        using var reopened = (SqliteSettingsStore)SettingsStoreFactory.Open(dir.Path, new MemoryLog());
        Assert.Equal(20, reopened.GetInt("Coins"));
    }

    [Fact]
    public void The_notice_gives_way_to_an_achievement_toast_in_its_place_and_comes_back_after_it()
    {
        // A store created with a failure text leaves the change unsaved throughout, so only the
        // toast can make the notice go away here.
        using var game = new GameplayHarness(new InMemorySettingsStore("the disk is full"));
        SaveProblemNotice.EnsureOn(game.Stage);
        game.Manager.addCoins(1);
        game.Host.Step();
        var notice = game.Stage.Find(SaveProblemNotice.ObjectName)!.GetComponent<SaveProblemNotice>()!;
        Assert.True(notice.IsShown);

        LocalAchievementToast.Show(game.Stage, new AchievementDefinition("bank", "Piggy Bank", ""));
        game.Host.Step();

        Assert.False(notice.IsShown);
        // Waits just past the toast's own time; the save problem still stands, so the notice
        // returns without a new change.
        game.Host.WaitSeconds(LocalAchievementToast.ShowSeconds + 0.1);
        Assert.True(notice.IsShown);
    }

    /// <summary>
    /// Each row names a scene and the elements in it whose rectangles the notice strip must not
    /// overlap.
    /// </summary>
    [Theory]
    [InlineData("Gameplay", new[] { "coinsText", "hiScoreText" })]
    [InlineData("Character", new[] { "rosterPanel", "whiteMenu/title", "whiteMenu/backtoMenuBtn", "coinsText" })]
    [InlineData("MainMenu", new[] { "title", "coinsText", "bestText" })]
    public void The_notice_covers_nothing_the_scene_shows(string scene, string[] kept)
    {
        using var game = new GameplayHarness(new InMemorySettingsStore("the disk is full"), scene: scene);
        SaveProblemNotice.EnsureOn(game.Stage);
        game.Store.SetInt("Coins", 1);
        game.Host.Step();

        var notice = game.Host.Resolve("saveProblemStrip")!.GetRequiredComponent<UiImage>().CanvasRect;

        Assert.True(game.IsShown("saveProblemStrip"));
        foreach (var name in kept)
        {
            var rect = game.Host.Resolve(name)!.GetRequiredComponent<UiElement>().CanvasRect;
            Assert.False(notice.Overlaps(rect), $"the notice at {notice} covers {name} at {rect}");
        }
    }
}
