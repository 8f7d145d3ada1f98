/*
 * Checks that a data directory admits one running game at a time, and that SIGTERM ends a game
 * with exit code 0 and a closing log entry. One test runs the real program twice as child
 * processes on the same directory and signals the first. The other holds DataDirectoryLock in
 * process and asks GameLauncher to launch against it. xUnit builds a new instance for each test,
 * so each has its own temporary directory.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using TavroRunner.Desktop.Launch;
using TavroRunner.StoreCrashWriter;

namespace TavroRunner.Tests.Desktop.Launch;

public sealed class QuitAndSingleInstanceTests : IDisposable
{
    private const int SignalTerminate = 15;

    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(60);

    private readonly string _directory = Directory.CreateTempSubdirectory("tavro-quit-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a program cannot handle, so the C function is
    /// called directly to send SIGTERM. It returns 0 when the signal was sent.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>
    /// The frame count is the largest that --frames accepts, so the game keeps running until the
    /// test ends it.
    /// </summary>
    private Process StartGame()
    {
        var info = new ProcessStartInfo(CrashRound.DotnetHost()) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "tavro-runner.dll"), "--headless", "--frames", "10000000", "--data-dir", _directory })
        {
            info.ArgumentList.Add(argument);
        }

        return Process.Start(info)!;
    }

    [Fact]
    public async Task A_second_game_on_the_same_data_says_so_and_sigterm_ends_the_first_cleanly()
    {
        if (OperatingSystem.IsWindows())
        {
            // Windows has no SIGTERM to send; the lock itself is checked in process below.
            return;
        }

        // One time limit covers all the waits together. When it runs out, the pending wait is
        // cancelled and the test fails.
        using var timeout = new CancellationTokenSource(s_timeout);
        using var first = StartGame();
        try
        {
            // The second game may start only once the first has reported its launch. A null line
            // means the error stream has closed, which also ends the loop.
            while (await first.StandardError.ReadLineAsync(timeout.Token) is { } line && !line.Contains("Launch:", StringComparison.Ordinal))
            {
            }

            using var second = StartGame();
            // The stream is drained before waiting for the exit, since a child blocked on a full
            // pipe would never exit.
            var secondErrors = await second.StandardError.ReadToEndAsync(timeout.Token);
            await second.WaitForExitAsync(timeout.Token);
            Assert.Equal(1, second.ExitCode);
            Assert.Contains("already running", Assert.Single(secondErrors.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);

            Assert.Equal(0, Kill(first.Id, SignalTerminate));

            await first.WaitForExitAsync(timeout.Token);
            Assert.Equal(0, first.ExitCode);
            // The log is read after the process has gone, so the last line really is the last one
            // written.
            var log = File.ReadAllLines(Path.Combine(_directory, GameFiles.LogFileName));
            Assert.Contains("Quit on SIGTERM", log[^1], StringComparison.Ordinal);
        }
        finally
        {
            // Reached with the game still alive only if a step above failed. The child must not
            // outlive the test.
            if (!first.HasExited)
            {
                first.Kill();
            }
        }
    }

    [Fact]
    public void The_lock_is_held_until_released_and_then_free_again()
    {
        using (var held = DataDirectoryLock.TryAcquire(_directory))
        {
            Assert.NotNull(held);
            // The lock also excludes a second attempt from the same process, which gets null and
            // not an exception.
            Assert.Null(DataDirectoryLock.TryAcquire(_directory));
            var errors = new StringWriter();
            var exit = GameLauncher.Launch(new LaunchOptions { DataDirectory = _directory, Headless = true, Frames = 1 }, TextWriter.Null, errors);
            Assert.Equal(GameLauncher.AlreadyRunningExitCode, exit);
            Assert.Contains("already running", errors.ToString(), StringComparison.Ordinal);
            // A refused launch must leave the log alone, as that file belongs to the game holding
            // the lock.
            Assert.False(File.Exists(Path.Combine(_directory, GameFiles.LogFileName)));
        }

        using var again = DataDirectoryLock.TryAcquire(_directory);
        Assert.NotNull(again);
    }
}
