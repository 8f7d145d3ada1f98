using System.Diagnostics;
using System.Globalization;
using Spectre.Console;
using TavroRunner.Simulation.Planning;
using TavroRunner.Simulation.Report;
using TavroRunner.Simulation.Runs;
using TavroRunner.Simulation.Workers;

namespace TavroRunner.Simulation;

/// <summary>
/// Plays a simulation on a pool of worker processes with a progress bar, writes its report whatever happens,
/// and with a check asked for, judges the roster's fairness by the exit code.
/// </summary>
public static class SimulationRunner
{
    /// <summary>The exit code when runs could not be played: a worker failed on one twice, or workers failed whatever they played.</summary>
    public const int FailedExitCode = 1;

    /// <summary>The exit code when the check finds an obstacle shape that kills far more than it should.</summary>
    public const int FindingsExitCode = 3;

    /// <summary>The exit code when the simulation was stopped before it played its whole plan; its report covers what was played.</summary>
    public const int StoppedEarlyExitCode = 4;

    private static readonly TimeSpan s_progressRefresh = TimeSpan.FromMilliseconds(500);

    /// <summary>Failed runs named one by one on the console; the report and runs.csv name every one.</summary>
    private const int FailuresNamed = 10;

    /// <summary>
    /// Plays, reports and checks; returns the exit code. A <paramref name="stop"/> hands out no new run and lets
    /// the runs under way finish; an <paramref name="abort"/> kills the workers at once. Either way the report of
    /// what was played is written.
    /// </summary>
    public static async Task<int> RunAsync(SimulationRequest request, IAnsiConsole console, CancellationToken stop, CancellationToken abort = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(console);
        var plan = new SimulationPlan(request.Settings);
        var runs = request.Shard is { } shard ? plan.Shard(shard.Index, shard.Count) : plan.Runs;
        using var journal = RunJournal.Start(request.OutputDirectory);
        new PlanFile { Settings = request.Settings, Shard = request.Shard }.Write(request.OutputDirectory);

        var pool = new WorkerPool(request.Worker, request.Workers, request.Deadline);
        var clock = Stopwatch.StartNew();
        var outcome = new PoolOutcome([], null);
        // Drawn twice a second: drawn at the console's usual rate the bar alone took a tenth of a core for as
        // long as the simulation ran, CPU the runs themselves could use.
        var progress = console.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn { Alignment = Justify.Left }, new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn());
        progress.RefreshRate = s_progressRefresh;
        await progress
            .StartAsync(async context =>
            {
                var task = context.AddTask(Describe(0, runs.Count, clock.Elapsed), maxValue: Math.Max(1, runs.Count));
                var done = 0;
                outcome = await pool.PlayAsync(runs, result =>
                {
                    journal.Append(result);
                    done++;
                    task.Increment(1);
                    task.Description = Describe(done, runs.Count, clock.Elapsed);
                }, stop, abort).ConfigureAwait(false);
                task.StopTask();
            }).ConfigureAwait(false);

        var results = outcome.Results;
        journal.Finish(results);
        var wall = clock.Elapsed.TotalSeconds;
        var gameSeconds = results.Sum(r => r.Seconds);
        console.MarkupLine(Markup.Escape(string.Create(CultureInfo.InvariantCulture,
            $"Played {results.Count:N0} of {runs.Count:N0} runs, {gameSeconds:N0} game seconds, in {wall:0.0} s on {request.Workers} worker{(request.Workers == 1 ? "" : "s")}: {results.Count / wall:N1} runs/s, {gameSeconds / wall:N0} game seconds per second ({gameSeconds / wall / request.Workers:N0} per worker).")));
        if (CpuTime.Used() is { Own: { } own, Children: { } workers } && gameSeconds > 0)
        {
            // CPU time hardly depends on how busy the machine is, so this is the figure to compare plans and worker counts by.
            console.MarkupLine(Markup.Escape(string.Create(CultureInfo.InvariantCulture,
                $"CPU time: {(own + workers).TotalSeconds:0.0} s ({workers.TotalSeconds:0.0} s in the workers, {own.TotalSeconds:0.0} s here), {1000 * (own + workers).TotalSeconds / gameSeconds:0.000} ms per game second.")));
        }

        var rules = SimulatedRun.ReadRules(request.Settings.Rules);
        var page = SimulationReport.Write(request.OutputDirectory, request.Settings, runs.Count, results, rules, request.CheckRatio);
        console.MarkupLine($"Report: [link]{Markup.Escape(Path.GetFullPath(page))}[/]");

        var failed = results.Where(r => r.Outcome == RunOutcome.Failed).ToList();
        foreach (var f in failed.Take(FailuresNamed))
        {
            console.MarkupLine(Markup.Escape($"Failed: run {f.Index} ({Roster.Label(f.Character)}, {f.Skill}, seed {f.Seed}): {f.Failure}"));
        }

        if (failed.Count > FailuresNamed)
        {
            console.MarkupLine(Markup.Escape($"... and {failed.Count - FailuresNamed} more failed runs, each named in {ResultsCsv.FileName}."));
        }

        var findings = request.Check ? FairnessCheck.Find(SimulationReport.MainRuns(request.Settings, results), rules.Shares, request.CheckRatio) : [];
        var judged = request.Check ? Judge(findings, request.CheckRatio, console) : 0;
        if (outcome.Fatal is { } fatal)
        {
            console.MarkupLine(Markup.Escape($"The simulation could not go on: {fatal}"));
            return FailedExitCode;
        }

        if (failed.Count > 0)
        {
            console.MarkupLine(Markup.Escape(string.Create(CultureInfo.InvariantCulture, $"{failed.Count:N0} run(s) could not be played; the report counts them apart.")));
            return FailedExitCode;
        }

        if (results.Count < runs.Count)
        {
            console.MarkupLine(Markup.Escape(string.Create(CultureInfo.InvariantCulture, $"Stopped early: {runs.Count - results.Count:N0} planned run(s) were not played.")));
            return StoppedEarlyExitCode;
        }

        return judged;
    }

    /// <summary>Names every unfair obstacle shape found and returns the check's exit code.</summary>
    public static int Judge(IReadOnlyList<FairnessFinding> findings, double ratio, IAnsiConsole console)
    {
        ArgumentNullException.ThrowIfNull(findings);
        ArgumentNullException.ThrowIfNull(console);
        foreach (var f in findings)
        {
            console.MarkupLine(Markup.Escape(f.Describe()));
        }

        console.MarkupLine(findings.Count == 0
            ? string.Create(CultureInfo.InvariantCulture, $"Check passed: no obstacle shape kills more than {ratio:0.##} times as often as it should, beyond what chance explains.")
            : $"Check failed: {findings.Count} unfair obstacle shape(s).");
        return findings.Count == 0 ? 0 : FindingsExitCode;
    }

    /// <summary>
    /// With no time elapsed the rate is shown as 0 instead of dividing by zero. For example, 50 of
    /// 200 runs after 4 seconds reads "50/200 runs, 12.5 runs/s".
    /// </summary>
    private static string Describe(int done, int planned, TimeSpan elapsed) =>
        string.Create(CultureInfo.InvariantCulture, $"{done:N0}/{planned:N0} runs, {(elapsed.TotalSeconds > 0 ? done / elapsed.TotalSeconds : 0):N1} runs/s");
}
