/*
 * Covers StageStartUp, which runs a preparation and a boot callback away from the calling thread
 * and hands the finished stage over through TakeStage. The tests check the order of the two
 * callbacks, the use of the stage on the thread that takes it, a boot that throws, and disposal
 * when the stage was never taken. Boot builds a small real stage and records its shutdown in
 * _closed, while the store seen by the callback shows whether it was closed.
 */
using TavroRunner.Desktop.Launch;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Scenes;
using TavroRunner.Engine.Settings;

namespace TavroRunner.Tests.Desktop.Launch;

public sealed class StageStartUpTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("tavro-start-up-").FullName;
    private readonly MemoryLog _log = new();
    private readonly List<string> _closed = [];

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    private string StorePath => Path.Combine(_directory, SqliteSettingsStore.FileName);

    /// <summary>A stage on the store with a scene loaded, as the boot leaves it; its shutdown is noted.</summary>
    private Stage Boot(ISettingsStore store)
    {
        // The scene must be registered before the stage can load it by name.
        var scenes = new SceneRegistry();
        scenes.Register("Title", stage => stage.CreateObject("title"));
        var stage = new Stage(new EngineServices { Store = store, Log = _log }, scenes);
        stage.CloseOnShutdown(new Closing(() => _closed.Add("stage")));
        stage.LoadSceneNow("Title");
        return stage;
    }

    [Fact]
    public void A_damaged_saved_game_is_set_aside_and_logged_and_the_stage_built_on_the_worker_after_the_preparation_is_played_here()
    {
        File.WriteAllText(StorePath, "this is not a saved game");
        var builtOn = -1;
        var order = new List<string>();

        using (var startUp = new StageStartUp(_directory, _log, () =>
        {
            // The pause gives a boot that did not wait for the preparation time to run first,
            // which would show as "built" before "prepared".
            Thread.Sleep(50);
            lock (order)
            {
                order.Add("prepared");
            }
        }, store =>
        {
            // The two callbacks may run on different threads, so both take the lock before
            // touching the list.
            lock (order)
            {
                order.Add("built");
            }

            builtOn = Environment.CurrentManagedThreadId;
            store.SetInt("Coins", 7);
            return Boot(store);
        }))
        {
            var stage = startUp.TakeStage();
            Assert.NotEqual(Environment.CurrentManagedThreadId, builtOn);
            // Creating an object and stepping a frame here shows that the stage accepts the thread
            // that took it, although another thread built it.
            stage.CreateObject("made on the playing thread");
            new HeadlessHost(stage).Step();
            Assert.Equal(7, stage.Services.Store.GetInt("Coins"));
            Assert.Equal(["prepared", "built"], order);
            // Once taken, the stage is shut down by its taker, before the using block ends and the
            // store is opened again below.
            stage.Shutdown();
        }

        Assert.Equal("this is not a saved game", File.ReadAllText(StorePath + SettingsStoreFactory.DamagedSuffix + "1"));
        Assert.Contains(_log.Lines, line => line.Contains("damaged", StringComparison.Ordinal));
        using var reopened = (SqliteSettingsStore)SettingsStoreFactory.Open(_directory, _log);
        Assert.Equal(7, reopened.GetInt("Coins"));
    }

    [Fact]
    public void A_failed_boot_is_thrown_as_itself_where_the_stage_is_taken_and_the_store_it_saw_is_closed()
    {
        ISettingsStore? seen = null;
        var startUp = new StageStartUp(_directory, _log, () => { }, store =>
        {
            seen = store;
            throw new InvalidOperationException("boot failed");
        });

        // The exact exception type is required, so the boot's failure must arrive without a
        // wrapper.
        var thrown = Assert.Throws<InvalidOperationException>(startUp.TakeStage);
        Assert.Equal("boot failed", thrown.Message);
        Assert.Throws<ObjectDisposedException>(() => seen!.GetInt("Coins"));
        // The failure has already been delivered, so Dispose must finish quietly.
        startUp.Dispose();
    }

    [Fact]
    public void Disposing_before_the_stage_is_taken_waits_for_the_worker_shuts_the_stage_down_and_closes_the_store()
    {
        ISettingsStore? seen = null;
        var startUp = new StageStartUp(_directory, _log, () => { }, store =>
        {
            seen = store;
            return Boot(store);
        });

        startUp.Dispose();

        // The list must hold exactly one entry: none would mean the stage was left running, two
        // that it was closed twice.
        Assert.Equal(["stage"], _closed);
        Assert.Throws<ObjectDisposedException>(() => seen!.GetInt("Coins"));
    }

    /// <summary>
    /// Runs its callback at every Dispose and does not guard against repeats, so a double shutdown
    /// becomes visible.
    /// </summary>
    private sealed class Closing(Action onDispose) : IDisposable
    {
        public void Dispose() => onDispose();
    }
}
