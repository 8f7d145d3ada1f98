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

    public SavedGameOpening(string dataDirectory, ILog log) => _opening = Task.Run(() => SettingsStoreFactory.Open(dataDirectory, log));

    /// <summary>The opened store; waits for the open, and throws what the open threw.</summary>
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
            // The open failed, so there is nothing to close; its fault reached whoever asked for the store.
            return;
        }

        (_opening.Result as IDisposable)?.Dispose();
    }
}
