using System.Collections.Concurrent;
using System.Diagnostics;
using TavroRunner.Simulation.Runs;

namespace TavroRunner.Simulation.Workers;

/// <summary>
/// Shares runs out among worker processes, a few at a time each, so a worker that draws long runs simply takes
/// fewer. Each worker is a process of its own, so one that fails or hangs takes only its own runs with it.
/// </summary>
public sealed class WorkerPool
{
    /// <summary>Runs handed to a worker before its first result: enough that it never waits for the next job.</summary>
    private const int RunsInFlight = 2;

    /// <summary>Lines of a worker's error output kept for the message when it fails.</summary>
    private const int ErrorLinesKept = 20;

    private readonly WorkerCommand _command;
    private readonly int _workers;

    public WorkerPool(WorkerCommand command, int workers)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentOutOfRangeException.ThrowIfLessThan(workers, 1);
        _command = command;
        _workers = workers;
    }

    /// <summary>
    /// Plays <paramref name="runs"/> and returns the results in run order. Once <paramref name="stop"/> is
    /// signalled no new run is handed out; the runs under way finish and are returned with the others done.
    /// </summary>
    /// <param name="done">Called with one result at a time, from the pool's threads.</param>
    public async Task<IReadOnlyList<RunResult>> PlayAsync(IReadOnlyList<RunRequest> runs, Action<RunResult>? done, CancellationToken stop)
    {
        ArgumentNullException.ThrowIfNull(runs);
        var queue = new ConcurrentQueue<RunRequest>(runs);
        var results = new RunResult?[runs.Count];
        // One worker's failure stops the others handing out runs, so the error comes back without waiting for the rest.
        using var failed = CancellationTokenSource.CreateLinkedTokenSource(stop);
        var workers = Enumerable.Range(0, Math.Min(_workers, Math.Max(1, runs.Count)))
            .Select(_ => Task.Run(async () =>
            {
                try
                {
                    await ServeOneWorker(queue, results, done, failed.Token).ConfigureAwait(false);
                }
                catch
                {
                    await failed.CancelAsync().ConfigureAwait(false);
                    throw;
                }
            }, CancellationToken.None))
            .ToArray();
        await Task.WhenAll(workers).ConfigureAwait(false);
        return [.. results.OfType<RunResult>()];
    }

    private async Task ServeOneWorker(ConcurrentQueue<RunRequest> queue, RunResult?[] results, Action<RunResult>? done, CancellationToken stop)
    {
        using var process = Process.Start(_command.StartInfo()) ?? throw new InvalidOperationException($"Could not start a simulation worker ('{_command.FileName}').");
        var errors = new ConcurrentQueue<string>();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                errors.Enqueue(line);
                while (errors.Count > ErrorLinesKept && errors.TryDequeue(out string? _))
                {
                }
            }
        };
        process.BeginErrorReadLine();
        try
        {
            var inFlight = 0;
            bool HandOut()
            {
                if (stop.IsCancellationRequested || !queue.TryDequeue(out var run))
                {
                    return false;
                }

                try
                {
                    process.StandardInput.WriteLine(WorkerWire.Write(WorkerJob.Of(run)));
                    process.StandardInput.Flush();
                }
                catch (IOException)
                {
                    // The worker has gone; the last lines it wrote say why.
                    throw new InvalidOperationException(Failure(process, errors, "stopped before it finished its runs"));
                }

                inFlight++;
                return true;
            }

            while (inFlight < RunsInFlight && HandOut())
            {
            }

            while (inFlight > 0)
            {
                var line = await process.StandardOutput.ReadLineAsync(CancellationToken.None).ConfigureAwait(false)
                    ?? throw new InvalidOperationException(Failure(process, errors, "stopped before it finished its runs"));
                var result = WorkerWire.ReadResult(line);
                results[result.Index] = result;
                inFlight--;
                done?.Invoke(result);
                HandOut();
            }

            process.StandardInput.Close();
            await process.WaitForExitAsync(CancellationToken.None).ConfigureAwait(false);
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException(Failure(process, errors, $"ended with exit code {process.ExitCode}"));
            }
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill();
            }
        }
    }

    private static string Failure(Process process, ConcurrentQueue<string> errors, string what)
    {
        // Once it has exited, the untimed wait also lets the last lines of its error output arrive.
        if (process.WaitForExit(1000))
        {
            process.WaitForExit();
        }

        var said = string.Join(Environment.NewLine, errors);
        return $"A simulation worker {what}{(said.Length > 0 ? ": " + said : ".")}";
    }
}
