using TavroRunner.Engine.Core;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;

namespace TavroRunner.Desktop.Launch;

/// <summary>
/// The part of a window's start-up that needs no window, done on worker threads while the main thread
/// creates the window, which mostly waits on the display: the saved game is opened (once, as ever: a damaged
/// or read-only file is handled and logged the same way, only sooner) while what needs no saved game is
/// prepared beside it; then the stage is built and booted on the store. The thread that plays the stage takes
/// it once the window is up.
/// </summary>
internal sealed class StageStartUp : IDisposable
{
    private readonly Task<(ISettingsStore Store, Stage Stage)> _starting;
    private bool _taken;

    /// <param name="prepare">Work that needs no saved game (painting art), done while the store opens and finished before <paramref name="build"/> starts.</param>
    /// <param name="build">Builds and boots the stage on the opened store; on a fault it shuts down what it built.</param>
    public StageStartUp(string dataDirectory, ILog log, Action prepare, Func<ISettingsStore, Stage> build)
    {
        // Threads of their own: the work is long, and waiting on it must never run it on the waiting thread.
        var preparing = OnOwnThread(prepare);
        _starting = OnOwnThread(() =>
        {
            ISettingsStore? store = null;
            try
            {
                store = SettingsStoreFactory.Open(dataDirectory, log);
                preparing.GetAwaiter().GetResult();
                return (store, build(store));
            }
            catch
            {
                (store as IDisposable)?.Dispose();

                // Both finish before the start-up does, so nothing is still painting once it is over.
                preparing.ContinueWith(static _ => { }, TaskScheduler.Default).Wait();
                throw;
            }
        });
    }

    /// <summary>Waits for the workers and hands the stage to the calling thread, which plays it; throws what they threw.</summary>
    public Stage TakeStage()
    {
        var stage = _starting.GetAwaiter().GetResult().Stage;
        stage.HandOverToCurrentThread();
        _taken = true;
        return stage;
    }

    /// <summary>
    /// Waits for the workers if they are still at work, so no file is left open; a stage nobody took is shut
    /// down, then the store is closed. A stage that was taken is its taker's to shut down first.
    /// </summary>
    public void Dispose()
    {
        try
        {
            _starting.Wait();
        }
        catch (AggregateException)
        {
            // The start-up failed and closed what it opened. Its fault is thrown to whoever takes the stage; a
            // launch that ends before taking it is ending on a fault of its own, which is the one reported.
            return;
        }

        var (store, stage) = _starting.Result;
        if (!_taken)
        {
            stage.HandOverToCurrentThread();
            stage.Shutdown();
        }

        (store as IDisposable)?.Dispose();
    }

    private static Task OnOwnThread(Action work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    private static Task<T> OnOwnThread<T>(Func<T> work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
}
