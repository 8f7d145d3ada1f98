using Spectre.Console;
using TavroRunner.Simulation;
using TavroRunner.Simulation.Workers;

namespace TavroRunner.Desktop.Launch;

/// <summary>Runs <c>simulate</c> on this process's console: the coordinator with its progress bar, or a worker.</summary>
internal static class SimulateLauncher
{
    /// <summary>The exit code when the simulation could not go on (a worker failed, the report could not be written).</summary>
    public const int FailedExitCode = 1;

    public static int Simulate(SimulationRequest request)
    {
        using var stop = new CancellationTokenSource();
        // The first Ctrl+C hands out no new run, lets the runs under way finish and still writes the report.
        void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            e.Cancel = true;
            if (!stop.IsCancellationRequested)
            {
                Console.Error.WriteLine("tavro-runner simulate: stopping; finishing the runs under way, then writing the report.");
                stop.Cancel();
            }
        }

        Console.CancelKeyPress += OnCancel;
        try
        {
            var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error) });
            return SimulationRunner.RunAsync(request, console, stop.Token).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tavro-runner simulate: {e.Message}");
            return FailedExitCode;
        }
        finally
        {
            Console.CancelKeyPress -= OnCancel;
        }
    }

    /// <summary>A worker ignores Ctrl+C, which reaches the whole process group: the coordinator decides when it ends.</summary>
    public static int ServeWorker()
    {
        Console.CancelKeyPress += static (_, e) => e.Cancel = true;
        return WorkerLoop.Serve(Console.In, Console.Out, Console.Error);
    }
}
