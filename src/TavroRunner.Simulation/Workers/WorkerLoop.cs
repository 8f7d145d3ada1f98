using TavroRunner.Simulation.Runs;

namespace TavroRunner.Simulation.Workers;

/// <summary>The worker process's side: plays each job line it reads and answers with the result's line, until its input ends.</summary>
public static class WorkerLoop
{
    /// <summary>Serves jobs; returns the exit code (2 for a line that is not a job).</summary>
    public static int Serve(TextReader jobs, TextWriter results, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(jobs);
        ArgumentNullException.ThrowIfNull(results);
        ArgumentNullException.ThrowIfNull(errors);
        while (jobs.ReadLine() is { } line)
        {
            if (line.Length == 0)
            {
                continue;
            }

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

            results.WriteLine(WorkerWire.Write(SimulatedRun.Play(request)));
            results.Flush();
        }

        return 0;
    }
}
