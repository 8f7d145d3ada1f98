/*
 * Checks how WindowThread hands work between threads. Invoke called from another thread queues its
 * work for Serve, which runs it on the window thread until the launch task ends, and the result or
 * exception goes back to the caller. Called on the owning thread, Invoke runs the work directly,
 * with no Serve.
 */
using TavroRunner.Desktop.Launch;

namespace TavroRunner.Tests.Desktop.Launch;

public class WindowThreadTests
{
    [Fact]
    public async Task Work_handed_over_by_the_launch_runs_on_the_window_thread_and_its_result_and_faults_go_back()
    {
        var thread = new WindowThread();
        var windowThreadId = Environment.CurrentManagedThreadId;
        // LongRunning asks for a separate thread. On the window thread itself, Invoke would take
        // the direct path and the hand-over would go untested.
        var launch = Task.Factory.StartNew(() =>
        {
            var ranOn = thread.Invoke(() => Environment.CurrentManagedThreadId);
            var fault = Assert.Throws<InvalidOperationException>(() => thread.Invoke<int>(() => throw new InvalidOperationException("no display")));
            return (ranOn, fault.Message, launchedOn: Environment.CurrentManagedThreadId);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

        // Returns only once the launch has ended, having done its work meanwhile.
        thread.Serve(launch);

        Assert.True(launch.IsCompletedSuccessfully);
        var (ranOn, message, launchedOn) = await launch;
        Assert.Equal(windowThreadId, ranOn);
        Assert.NotEqual(windowThreadId, launchedOn);
        Assert.Equal("no display", message);
    }

    [Fact]
    public void A_launch_on_the_window_thread_itself_runs_its_work_at_once()
    {
        var thread = new WindowThread();

        Assert.Equal(Environment.CurrentManagedThreadId, thread.Invoke(() => Environment.CurrentManagedThreadId));
    }
}
