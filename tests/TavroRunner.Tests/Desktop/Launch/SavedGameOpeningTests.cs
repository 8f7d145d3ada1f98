/*
 * Covers SavedGameOpening, which opens the settings store and hands it to a preparation callback
 * before anyone reads it through Store. The tests follow three paths: a damaged file replaced by a
 * fresh store, a preparation that throws, and disposal before Store is read. Each callback keeps
 * the store it was given, so the test can later check that it is the same instance or that it has
 * been closed.
 */
using TavroRunner.Desktop.Launch;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;

namespace TavroRunner.Tests.Desktop.Launch;

public sealed class SavedGameOpeningTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("tavro-opening-").FullName;
    private readonly MemoryLog _log = new();

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    private string StorePath => Path.Combine(_directory, SqliteSettingsStore.FileName);

    [Fact]
    public void A_damaged_saved_game_opened_on_the_worker_is_set_aside_and_logged_and_the_preparation_gets_the_fresh_store()
    {
        File.WriteAllText(StorePath, "this is not a saved game");
        ISettingsStore? prepared = null;

        using (var opening = new SavedGameOpening(_directory, _log, store =>
        {
            prepared = store;
            store.SetInt("Coins", 7);
        }))
        {
            // Reading Store must yield the instance the callback received, with its write of 7
            // already in place.
            var opened = opening.Store;
            Assert.Same(prepared, opened);
            Assert.Equal(7, opened.GetInt("Coins"));
        }

        Assert.Equal("this is not a saved game", File.ReadAllText(StorePath + SettingsStoreFactory.DamagedSuffix + "1"));
        Assert.Contains(_log.Lines, line => line.Contains("damaged", StringComparison.Ordinal));
        // Opened again after the using block has closed the first store, so the 7 must come from
        // the file and not from memory.
        using var reopened = (SqliteSettingsStore)SettingsStoreFactory.Open(_directory, _log);
        Assert.Equal(7, reopened.GetInt("Coins"));
    }

    [Fact]
    public void A_failed_preparation_is_thrown_as_itself_where_the_store_is_asked_for_and_the_store_it_saw_is_closed()
    {
        ISettingsStore? prepared = null;
        var opening = new SavedGameOpening(_directory, _log, store =>
        {
            prepared = store;
            throw new InvalidOperationException("painting failed");
        });

        // Assert.Throws accepts only the exact type, so an AggregateException wrapped around the
        // failure would not pass.
        var thrown = Assert.Throws<InvalidOperationException>(() => opening.Store);
        Assert.Equal("painting failed", thrown.Message);
        // A closed store throws on reading, which is how the test sees that it was closed.
        Assert.Throws<ObjectDisposedException>(() => prepared!.GetInt("Coins"));
        // Disposing after the failure has been reported must not throw it again.
        opening.Dispose();
    }

    [Fact]
    public void Disposing_before_anyone_asked_waits_for_the_open_and_closes_the_store()
    {
        ISettingsStore? prepared = null;
        var opening = new SavedGameOpening(_directory, _log, store => prepared = store);

        opening.Dispose();

        // Nothing read Store, so the callback's assignment is certain to be visible here only if
        // Dispose waited for the work.
        Assert.NotNull(prepared);
        Assert.Throws<ObjectDisposedException>(() => prepared.GetInt("Coins"));
    }
}
