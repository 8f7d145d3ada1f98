using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using TavroRunner.Simulation.Report;
using TavroRunner.Simulation.Runs;

namespace TavroRunner.Simulation.Workers;

/// <summary>
/// Shares runs out among worker processes, a few at a time each, so a worker that draws long runs simply takes
/// fewer. Each worker is a process of its own: one that dies, hangs past a run's deadline or talks nonsense is
/// killed and replaced, and nothing already played is lost: the run it was playing is tried once more on another
/// worker and then given up as failed, naming it, while the runs queued behind it go back to the queue untouched.
/// </summary>
public sealed class WorkerPool
{
    /// <summary>Tries a run gets before it is given up as failed.</summary>
    public const int AttemptsPerRun = 2;

    /// <summary>Runs handed to a worker before its first result: enough that it never waits for the next job.</summary>
    private const int RunsInFlight = 2;

    /// <summary>Lines of a worker's error output kept for the message when it fails.</summary>
    private const int ErrorLinesKept = 20;

    /// <summary>How long a worker whose input has been closed may take to leave.</summary>
    private static readonly TimeSpan s_exitGrace = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The most a stopping simulation waits for a run under way: runs take seconds, so a worker still busy after
    /// this has stopped or hung, and a person who pressed Ctrl+C, or a scheduler's grace period, should not wait
    /// out the full deadline for it.
    /// </summary>
    private static readonly TimeSpan s_stopGrace = TimeSpan.FromSeconds(10);

    private readonly WorkerCommand _command;
    private readonly int _workers;
    private readonly TimeSpan _runDeadline;
    private readonly Lock _gate = new();
    private readonly LinkedList<Pending> _pending = [];
    private RunResult?[] _results = [];
    private Action<RunResult>? _done;
    private int _failuresInARow;
    private string? _fatal;

    /// <param name="runDeadline">Wall time a worker may take over one run before it is taken as hung.</param>
    public WorkerPool(WorkerCommand command, int workers, TimeSpan runDeadline)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentOutOfRangeException.ThrowIfLessThan(workers, 1);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(runDeadline, TimeSpan.Zero);
        _command = command;
        _workers = workers;
        _runDeadline = runDeadline;
    }

    /// <summary>Worker failures in a row, with no run finished between them, after which the pool gives up.</summary>
    private int FailuresBeforeGivingUp => _workers + 3;

    /// <summary>
    /// Plays <paramref name="runs"/>. Once <paramref name="stop"/> is signalled no new run is handed out and the
    /// runs under way finish; once <paramref name="abort"/> is, the workers are killed and the runs under way
    /// are lost. Either way the runs done come back in run order.
    /// </summary>
    /// <param name="done">Called with each run as it finishes or fails, one call at a time, from the pool's threads.</param>
    public async Task<PoolOutcome> PlayAsync(IReadOnlyList<RunRequest> runs, Action<RunResult>? done, CancellationToken stop, CancellationToken abort)
    {
        ArgumentNullException.ThrowIfNull(runs);
        lock (_gate)
        {
            _pending.Clear();
            foreach (var run in runs)
            {
                _pending.AddLast(new Pending(run));
            }

            _results = new RunResult?[runs.Count == 0 ? 0 : runs.Max(r => r.Index) + 1];
            _done = done;
            _failuresInARow = 0;
            _fatal = null;
        }

        // A thread of its own per worker, blocked on the worker's output between results: waiting through the
        // thread pool instead kept its threads spinning after every result, a tenth of a core for nothing.
        var slots = Enumerable.Range(0, Math.Min(_workers, Math.Max(1, runs.Count)))
            .Select(_ => Task.Factory.StartNew(() => KeepSlot(stop, abort), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default))
            .ToArray();
        await Task.WhenAll(slots).ConfigureAwait(false);
        lock (_gate)
        {
            return new PoolOutcome([.. _results.OfType<RunResult>()], _fatal);
        }
    }

    /// <summary>One worker at a time in this slot, replaced when it fails, until no run is left to hand out.</summary>
    private void KeepSlot(CancellationToken stop, CancellationToken abort)
    {
        while (!stop.IsCancellationRequested && !abort.IsCancellationRequested)
        {
            lock (_gate)
            {
                if (_fatal is not null || _pending.Count == 0)
                {
                    return;
                }
            }

            Process process;
            try
            {
                process = Process.Start(_command.StartInfo()) ?? throw new Win32Exception($"'{_command.FileName}' did not start.");
            }
            catch (Win32Exception e)
            {
                GiveUp($"Could not start a simulation worker ('{_command.FileName}'): {e.Message}");
                return;
            }

            using (process)
            {
                if (Serve(process, stop, abort))
                {
                    return;
                }
            }
        }
    }

    /// <summary>Serves one worker process; true when it finished its share, false when it failed and was killed.</summary>
    private bool Serve(Process process, CancellationToken stop, CancellationToken abort)
    {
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
        var inFlight = new Queue<Pending>();
        var hung = 0;
        // The watchdog kills a worker whose run outlasts its deadline, which ends the read below; so does an abort.
        using var watchdog = new Timer(_ =>
        {
            Volatile.Write(ref hung, 1);
            Kill(process);
        });
        using var aborting = abort.Register(() => Kill(process));
        TimeSpan Deadline() => stop.IsCancellationRequested && s_stopGrace < _runDeadline ? s_stopGrace : _runDeadline;
        using var stopping = stop.Register(() => watchdog.Change(Deadline(), Timeout.InfiniteTimeSpan));
        try
        {
            while (inFlight.Count < RunsInFlight && HandOut(process, inFlight, stop))
            {
            }

            watchdog.Change(Deadline(), Timeout.InfiniteTimeSpan);
            while (inFlight.Count > 0)
            {
                string? line;
                try
                {
                    line = process.StandardOutput.ReadLine();
                }
                catch (IOException)
                {
                    line = null;
                }

                if (abort.IsCancellationRequested)
                {
                    // The runs under way are lost; the simulation reports what it has.
                    return true;
                }

                if (line is null)
                {
                    Failed(process, inFlight, errors, Volatile.Read(ref hung) == 1
                        ? string.Create(CultureInfo.InvariantCulture, $"took longer than {Deadline().TotalSeconds:0} s over one run, so it was taken as hung and stopped")
                        : "stopped");
                    return false;
                }

                RunResult result;
                try
                {
                    result = WorkerWire.ReadResult(line);
                }
                catch (FormatException e)
                {
                    Failed(process, inFlight, errors, $"sent a line that is not a result ({e.Message})");
                    return false;
                }

                if (result.Index != inFlight.Peek().Run.Index)
                {
                    Failed(process, inFlight, errors, $"answered for run {result.Index} while it was playing another");
                    return false;
                }

                inFlight.Dequeue();
                // The next run in flight starts now, with a deadline of its own.
                watchdog.Change(Deadline(), Timeout.InfiniteTimeSpan);
                Record(result);
                HandOut(process, inFlight, stop);
            }

            watchdog.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            process.StandardInput.Close();
            if (!process.WaitForExit(s_exitGrace))
            {
                Kill(process);
            }

            return true;
        }
        finally
        {
            Kill(process);
        }
    }

    /// <summary>Hands the next run to the worker; false when there is none to hand out (or the simulation is stopping).</summary>
    private bool HandOut(Process process, Queue<Pending> inFlight, CancellationToken stop)
    {
        Pending next;
        lock (_gate)
        {
            if (stop.IsCancellationRequested || _fatal is not null || _pending.First is not { } first)
            {
                return false;
            }

            // A run that failed here comes back at the front, and the failed worker is gone: another one plays it.
            next = first.Value;
            _pending.RemoveFirst();
        }

        inFlight.Enqueue(next);
        try
        {
            process.StandardInput.WriteLine(WorkerWire.Write(WorkerJob.Of(next.Run)));
            process.StandardInput.Flush();
        }
        catch (IOException)
        {
            // The worker has gone; reading its output finds out and says why.
        }

        return true;
    }

    private void Record(RunResult result)
    {
        lock (_gate)
        {
            _failuresInARow = 0;
            _results[result.Index] = result;
            _done?.Invoke(result);
        }
    }

    /// <summary>Kills a failed worker: its run is tried again elsewhere or given up, the runs queued behind it go back.</summary>
    private void Failed(Process process, Queue<Pending> inFlight, ConcurrentQueue<string> errors, string what)
    {
        Kill(process);
        // Once it has exited, the untimed wait also lets the last lines of its error output arrive.
        if (process.WaitForExit(1000))
        {
            process.WaitForExit();
        }

        var playing = inFlight.Dequeue();
        var said = string.Join(" / ", errors);
        var exit = process.HasExited ? string.Create(CultureInfo.InvariantCulture, $", exit code {ExitDescription(process)}") : "";
        var message = $"the worker {what} while playing run {playing.Run.Index} ({Roster.Label(playing.Run.Character)}, {playing.Run.Skill.Name}, seed {playing.Run.Seed}){exit}{(said.Length > 0 ? ": " + said : "")}";
        lock (_gate)
        {
            var queued = inFlight.Reverse().ToList();
            inFlight.Clear();
            foreach (var run in queued)
            {
                _pending.AddFirst(run);
            }

            if (playing.Attempts + 1 >= AttemptsPerRun)
            {
                var result = RunResult.Unplayed(playing.Run, string.Create(CultureInfo.InvariantCulture, $"failed {AttemptsPerRun} times; last, {message}"));
                _results[result.Index] = result;
                _done?.Invoke(result);
            }
            else
            {
                _pending.AddFirst(playing with { Attempts = playing.Attempts + 1 });
            }

            if (++_failuresInARow >= FailuresBeforeGivingUp && _fatal is null)
            {
                _fatal = string.Create(CultureInfo.InvariantCulture, $"{_failuresInARow} simulation workers failed in a row without finishing a run; last, {message}");
            }
        }
    }

    private void GiveUp(string why)
    {
        lock (_gate)
        {
            _fatal ??= why;
        }
    }

    private static string ExitDescription(Process process)
    {
        var code = process.ExitCode;
        // The runtime reports a process ended by a signal as 128 plus the signal's number.
        return code > 128 && code < 160 ? string.Create(CultureInfo.InvariantCulture, $"{code} (signal {code - 128})") : code.ToString(CultureInfo.InvariantCulture);
    }

    private static void Kill(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
            }
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception)
        {
            // Already gone.
        }
    }

    /// <summary>A run waiting to be handed out, with the tries it has had.</summary>
    private sealed record Pending(RunRequest Run, int Attempts = 0);
}
