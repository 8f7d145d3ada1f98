using System.Data.Common;
using System.Runtime.InteropServices;
using TavroRunner.Scores.Hosting;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Verifier;

/// <summary>
/// The verifier process: settings as the score server takes them (appsettings.json, the environment, the command
/// line; ConnectionStrings:Scores or Scores:DataDirectory names the same database), then the worker's loop until
/// SIGTERM or Ctrl+C. Exit code 1 when the database cannot be reached, for a supervisor to start it again.
/// </summary>
internal static class VerifierProgram
{
    public static async Task<int> Main(string[] args)
    {
        var configuration = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddEnvironmentVariables()
            .AddCommandLine(args)
            .Build();
        var options = configuration.GetSection(VerifierOptions.Section).Get<VerifierOptions>() ?? new VerifierOptions();
        using var logs = LoggerFactory.Create(logging => logging.AddConfiguration(configuration.GetSection("Logging")).AddJsonConsole());
        var log = logs.CreateLogger("TavroRunner.Verifier");
        var name = string.IsNullOrWhiteSpace(options.Name) ? $"{Environment.MachineName}:{Environment.ProcessId}" : options.Name;

        using var stop = new CancellationTokenSource();
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, signal =>
        {
            signal.Cancel = true;
            stop.Cancel();
        });
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };

        try
        {
            await using var database = ScoresApp.OpenDatabase(configuration, configuration[$"{ScoresOptions.Section}:{nameof(ScoresOptions.DataDirectory)}"]);
            await SchemaMigrator.MigrateAsync(database, stop.Token);
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            VerifierLog.Started(log, name, database.Where, self.TotalProcessorTime.TotalSeconds);
            // The bests a verdict raises go on the boards the server keeps (weekly ones too) and into the rank
            // index's outbox, which the servers drain.
            var scores = configuration.GetSection(ScoresOptions.Section).Get<ScoresOptions>() ?? new ScoresOptions();
            var worker = new VerifierWorker(VerificationQueue.Standalone(database, scores), new RunVerifier(options.MaxAttempts), options, name, log);
            await worker.RunAsync(stop.Token);
            self.Refresh();
            VerifierLog.Stopped(log, name, worker.Done, self.TotalProcessorTime.TotalSeconds);
            return 0;
        }
        catch (Exception e) when (e is DbException or TimeoutException or IOException or UnauthorizedAccessException)
        {
            VerifierLog.DatabaseUnavailable(log, e.Message);
            return 1;
        }
    }
}
