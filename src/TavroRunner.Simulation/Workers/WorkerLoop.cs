using System.Collections.Concurrent;
using TavroRunner.Simulation.Runs;

namespace TavroRunner.Simulation.Workers;

/// <summary>
/// The worker process's side: plays each job line it reads and answers with the result's line, until its input
/// ends. Its input is read on a thread of its own, so the end of it is seen even in the middle of a run: the
/// simulation hands a worker no more runs once it closes the input, so an end that comes while a run is under
/// way means the simulation is gone, and the worker should not play on for nobody.
/// </summary>
public static class WorkerLoop
{
    /// <summary>Serves jobs; returns the exit code (2 for a line that is not a job).</summary>
    /// <param name="abandoned">Called, from the reading thread, when the input ends while a run is under way.</param>
    public static int Serve(TextReader jobs, TextWriter results, TextWriter errors, Action? abandoned = null)
    {
        ArgumentNullException.ThrowIfNull(jobs);
        ArgumentNullException.ThrowIfNull(results);
        ArgumentNullException.ThrowIfNull(errors);
        using var lines = new BlockingCollection<string>();
        // Jobs read and not yet answered: any left when the input ends were meant for a simulation that is gone.
        var outstanding = 0;
        var reader = new Thread(() =>
        {
            try
            {
                while (jobs.ReadLine() is { } line)
                {
                    if (line.Length > 0)
                    {
                        Interlocked.Increment(ref outstanding);
                        lines.Add(line);
                    }
                }
            }
            catch (IOException)
            {
                // A broken input is an ended one.
            }

            lines.CompleteAdding();
            if (Volatile.Read(ref outstanding) > 0)
            {
                abandoned?.Invoke();
            }
        })
        { IsBackground = true, Name = "simulation jobs" };
        reader.Start();
        foreach (var line in lines.GetConsumingEnumerable())
        {
            RunRequest request;
            try
            {
                request = WorkerWire.ReadJob(line).ToRequest();
            }
            catch (FormatException e)
            {
                errors.WriteLine($"tavro-runner simulate worker: {e.Message}");
                return 2;
            }

            var result = SimulatedRun.Play(request);
            // Played: an end of the input from here on is the simulation's own, after it has its answers.
            Interlocked.Decrement(ref outstanding);
            results.WriteLine(WorkerWire.Write(result));
            results.Flush();
        }

        return 0;
    }
}
