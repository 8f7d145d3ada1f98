using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;

namespace TavroRunner.Desktop.Launch;

/// <summary>
/// The saved game, opened on a worker thread while the main thread creates the window, which mostly waits on
/// the display. It is opened once, as ever: a damaged or read-only file is handled and logged the same way,
/// only sooner, and whoever asks for the store first waits for the open to end.
/// </summary>
internal sealed class SavedGameOpening : IDisposable
{
    private readonly Task<ISettingsStore> _opening;

    /// <param name="prepare">Work that needs the saved game and must be done before the stage exists (painting what the first frame shows); it runs on the same worker, after the open.</param>
    public SavedGameOpening(string dataDirectory, ILog log, Action<ISettingsStore> prepare)
    {
        _opening = Task.Run(() =>
        {
            var store = SettingsStoreFactory.Open(dataDirectory, log);
            try
            {
                prepare(store);
            }
            catch
            {
                (store as IDisposable)?.Dispose();
                throw;
            }

            return store;
        });
    }

    /// <summary>The opened store, once the preparation is done too; waits for both, and throws what they threw.</summary>
    public ISettingsStore Store => _opening.GetAwaiter().GetResult();

    /// <summary>Closes the store, waiting for the open if it is still under way so the file is never left open.</summary>
    public void Dispose()
    {
        try
        {
            _opening.Wait();
        }
        catch (AggregateException)
        {
            // The open failed, so there is nothing to close. Its fault is thrown to whoever asks for the store;
            // a launch that ends before asking is ending on a fault of its own, which is the one reported.
            return;
        }

        (_opening.Result as IDisposable)?.Dispose();
    }
}
