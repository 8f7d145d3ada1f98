/*
 * Checks the notice for unsaved settings against a real SQLite store in a temporary directory. The
 * file is held so that a write cannot reach it, then released, and the notice must follow the
 * state of the store. One frame after each change is enough for it to update.
 */
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Scenes;
using TavroRunner.Engine.Settings;
using TavroRunner.Game.Scenes;
using TavroRunner.Tests.Engine;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Scenes;

public sealed class SaveProblemNoticeTests
{
    [Fact]
    public void The_notice_shows_while_a_change_waits_for_the_disk_and_goes_once_it_is_saved()
    {
        // Using declarations are disposed in reverse order, so the store closes its file before
        // the directory goes.
        using var dir = new TempDirectory();
        using var store = (SqliteSettingsStore)SettingsStoreFactory.Open(dir.Path, new MemoryLog(), TimeSpan.FromMilliseconds(50));
        var stage = new Stage(new EngineServices { Store = store }, new SceneRegistry().Register("Empty", _ => { }));
        stage.LoadSceneNow("Empty");
        SaveProblemNotice.EnsureOn(stage);
        // The second call must find the notice already there; the count at the end confirms that
        // the stage holds only one.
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

        // This write comes after the hold has ended, so it can reach the disk and the notice goes.
        store.SetInt("Coins", 6);
        host.Frames(1);

        Assert.False(notice.IsShown);
        Assert.Single(stage.Objects, o => o.Name == SaveProblemNotice.ObjectName);
    }
}
