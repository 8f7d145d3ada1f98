using System.Runtime.InteropServices;
using Spectre.Console;
using TavroRunner.Simulation;
using TavroRunner.Simulation.Workers;

namespace TavroRunner.Desktop.Launch;

/// <summary>Runs <c>simulate</c> on this process's console: the coordinator with its progress bar, or a worker.</summary>
internal static class SimulateLauncher
{
    /// <summary>A worker whose simulation has gone leaves with this code, mid-run.</summary>
    private const int AbandonedExitCode = 1;

    public static int Simulate(SimulationRequest request)
    {
        using var stop = new CancellationTokenSource();
        using var abort = new CancellationTokenSource();
        // Ctrl+C, or SIGTERM from a scheduler or `kill`, hands out no new run, lets the runs under way finish and
        // still writes the report; a second one kills the workers at once and writes the report of what is done.
        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            if (!stop.IsCancellationRequested)
            {
                Console.Error.WriteLine("tavro-runner simulate: stopping; finishing the runs under way, then writing the report (again to stop at once).");
                stop.Cancel();
            }
            else if (!abort.IsCancellationRequested)
            {
                Console.Error.WriteLine("tavro-runner simulate: stopping at once; writing the report of the runs done.");
                abort.Cancel();
            }
        }

        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        try
        {
            var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error) });
            return SimulationRunner.RunAsync(request, console, stop.Token, abort.Token).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tavro-runner simulate: {e.Message}");
            return SimulationRunner.FailedExitCode;
        }
    }

    /// <summary>
    /// A worker ignores Ctrl+C and SIGTERM, which may reach the whole process group: the coordinator decides when
    /// it ends. It leaves at once, even mid-run, when the coordinator is gone.
    /// </summary>
    public static int ServeWorker()
    {
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, static context => context.Cancel = true);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, static context => context.Cancel = true);
        return WorkerLoop.Serve(Console.In, Console.Out, Console.Error, static () => Environment.Exit(AbandonedExitCode));
    }
}
