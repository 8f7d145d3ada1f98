/*
 * Turns a simulation request into played runs, a written report and a process exit code. RunAsync
 * builds the plan, has the worker pool play it while a progress callback updates the console, then
 * reads the spawn shares from a gameplay scene started in this process. Results and shares both
 * feed the report, and with a check asked for they also go through FairnessCheck to Judge, which
 * prints the findings and picks the exit code. A failed worker surfaces as an exception from the
 * pool, so no report is written then.
 */
using System.Diagnostics;
using System.Globalization;
using Spectre.Console;
using TavroRunner.Simulation.Planning;
using TavroRunner.Simulation.Report;
using TavroRunner.Simulation.Runs;
using TavroRunner.Simulation.Workers;

namespace TavroRunner.Simulation;

/// <summary>
/// Plays a simulation on a pool of worker processes with a progress bar, writes its report, and with a check
/// asked for, judges the roster's fairness by the exit code.
/// </summary>
public static class SimulationRunner
{
    /// <summary>The exit code when the check finds an obstacle kind that kills far more than the others.</summary>
    public const int FindingsExitCode = 3;

    /// <summary>Plays, reports and checks; returns the exit code. A stop plays no new run and reports those done.</summary>
    public static async Task<int> RunAsync(SimulationRequest request, IAnsiConsole console, CancellationToken stop)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(console);
        var plan = new SimulationPlan(request.Settings);
        var pool = new WorkerPool(request.Worker, request.Settings.Workers);
        var clock = Stopwatch.StartNew();
        // Declared out here because the progress callback returns no value; the lambda assigns it
        // and the code after the await reads it.
        IReadOnlyList<RunResult> results = [];
        await console.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn { Alignment = Justify.Left }, new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn(), new SpinnerColumn())
            .StartAsync(async context =>
            {
                var task = context.AddTask(Describe(0, plan.Runs.Count, clock.Elapsed), maxValue: plan.Runs.Count);
                var done = 0;
                results = await pool.PlayAsync(plan.Runs, _ =>
                {
                    // Callbacks can arrive from several workers' tasks at once, so the count is
                    // raised atomically and the returned value is used instead of reading the
                    // shared variable again.
                    var count = Interlocked.Increment(ref done);
                    task.Increment(1);
                    task.Description = Describe(count, plan.Runs.Count, clock.Elapsed);
                }, stop).ConfigureAwait(false);
                task.StopTask();
            }).ConfigureAwait(false);

        // The clock started before the worker processes did, so their start-up and exit count in
        // this time. With 1,200 game seconds in 10 s on 4 workers, the line below gives 120 per
        // second and 30 per worker.
        var wall = clock.Elapsed.TotalSeconds;
        var gameSeconds = results.Sum(r => r.Seconds);
        console.MarkupLine(string.Create(CultureInfo.InvariantCulture,
            $"Played {results.Count:N0} of {plan.Runs.Count:N0} runs, {gameSeconds:N0} game seconds, in {wall:0.0} s on {request.Settings.Workers} worker{(request.Settings.Workers == 1 ? "" : "s")}: {results.Count / wall:N1} runs/s, {gameSeconds / wall:N0} game seconds per second ({gameSeconds / wall / request.Settings.Workers:N0} per worker)."));

        // This starts a stage in this process, whose game state is process-wide, so it must not
        // overlap another stage here. The workers' runs have their own processes and are over by
        // now.
        var shares = SimulatedRun.ReadSpawnShares();
        // The planned count goes in beside the results because a stopped simulation has fewer
        // results than planned runs.
        var page = SimulationReport.Write(request.OutputDirectory, request.Settings, plan.Runs.Count, results, shares, request.CheckRatio);
        console.MarkupLine($"Report: [link]{Markup.Escape(Path.GetFullPath(page))}[/]");
        if (!request.Check)
        {
            return 0;
        }

        return Judge(FairnessCheck.Find(results, shares, request.CheckRatio), request.CheckRatio, console);
    }

    /// <summary>Names every unfair obstacle found and returns the check's exit code.</summary>
    public static int Judge(IReadOnlyList<FairnessFinding> findings, double ratio, IAnsiConsole console)
    {
        ArgumentNullException.ThrowIfNull(findings);
        ArgumentNullException.ThrowIfNull(console);
        foreach (var f in findings)
        {
            // The finished text is escaped because square brackets in a label or name would
            // otherwise be parsed as console markup. An infinite ratio has no useful number to
            // print, so it is worded as dying on no other kind.
            console.MarkupLine(Markup.Escape(string.Create(CultureInfo.InvariantCulture,
                $"Unfair: {Roster.Label(f.Character)} dies on obstacle kind {f.Kind} ({f.ObstacleName}) {(double.IsPositiveInfinity(f.Ratio) ? "and on no other" : $"{f.Ratio:0.0} times as often as on its others")} ({f.Deaths} deaths).")));
        }

        console.MarkupLine(findings.Count == 0
            ? string.Create(CultureInfo.InvariantCulture, $"Check passed: no character dies on one obstacle kind more than {ratio:0.#} times as often as on its others.")
            : $"Check failed: {findings.Count} unfair obstacle(s).");
        return findings.Count == 0 ? 0 : FindingsExitCode;
    }

    /// <summary>
    /// With no time elapsed the rate is shown as 0 instead of dividing by zero. For example, 50 of
    /// 200 runs after 4 seconds reads "50/200 runs, 12.5 runs/s".
    /// </summary>
    private static string Describe(int done, int planned, TimeSpan elapsed) =>
        string.Create(CultureInfo.InvariantCulture, $"{done:N0}/{planned:N0} runs, {(elapsed.TotalSeconds > 0 ? done / elapsed.TotalSeconds : 0):N1} runs/s");
}
