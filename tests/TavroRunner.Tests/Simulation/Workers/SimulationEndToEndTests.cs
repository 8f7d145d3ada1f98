/*
 * Runs the simulation through real worker processes and checks the report, stopping early and a
 * failing worker. The first test goes through Simulate, which calls the whole runner and writes
 * into a temporary directory; the other two use WorkerPool directly to reach its cancellation and
 * its errors. A SimulationPlan made from the same settings tells each test which runs to expect
 * and in what order.
 */
using System.Text.RegularExpressions;
using Spectre.Console;
using TavroRunner.Desktop.Launch;
using TavroRunner.Simulation;
using TavroRunner.Simulation.Planning;
using TavroRunner.Simulation.Players;
using TavroRunner.Simulation.Report;
using TavroRunner.Simulation.Runs;
using TavroRunner.Simulation.Workers;
using TavroRunner.Tests.Engine;

namespace TavroRunner.Tests.Simulation.Workers;

/// <summary>Whole simulations on real worker processes of the game, kept tiny: three characters, short runs.</summary>
public sealed partial class SimulationEndToEndTests
{
    /// <summary>
    /// Shared by all the tests; a variant is made with a copy, as for the worker count. The fixed
    /// seed lets a plan built anew match the one a simulation has played.
    /// </summary>
    private static readonly SimulationSettings s_tiny = new()
    {
        RunsPerCharacter = 2,
        Characters = [0, 4, 57],
        Skills = [SkillLevel.Novice, SkillLevel.Skilled],
        Seed = 9,
        ReviveChance = 0.5,
        MaxSeconds = 40,
    };

    /// <summary>
    /// Starts the game's own assembly with the simulate command in its worker mode, so the workers
    /// run the same code as the test.
    /// </summary>
    private static WorkerCommand Worker => WorkerCommand.ForGame(typeof(SimulateCommand).Assembly.Location, [SimulateCommand.Name, SimulateCommand.WorkerOption]);

    [Fact]
    public async Task The_report_has_every_plot_and_a_csv_row_per_run_whatever_the_worker_count()
    {
        using var one = new TempDirectory();
        using var three = new TempDirectory();
        Assert.Equal(0, await Simulate(s_tiny with { Workers = 1 }, one.Path));
        Assert.Equal(0, await Simulate(s_tiny with { Workers = 3 }, three.Path));

        var csv = File.ReadAllText(one.File(ResultsCsv.FileName));
        // Three workers may finish runs in any order, yet the file must match that of a single
        // worker character for character.
        Assert.Equal(csv, File.ReadAllText(three.File(ResultsCsv.FileName)));
        var plan = new SimulationPlan(s_tiny);
        // The final line break is cut first, or the split would give an empty last row.
        var rows = csv.TrimEnd('\n').Split('\n');
        Assert.Equal(ResultsCsv.Header, rows[0]);
        // Compares the columns for index, character, skill and seed with the plan, row by row,
        // which also proves the order and that no run is missing or doubled.
        Assert.Equal(plan.Runs.Select(r => $"{r.Index},{r.Character},{r.Skill.Name},{r.Seed}"),
            rows.Skip(1).Select(row => row.Split(',')).Select(c => $"{c[0]},{c[1]},{c[3]},{c[4]}"));

        var page = File.ReadAllText(one.File(SimulationReport.PageName));
        foreach (var id in new[] { "scores", "survival", "deaths", "characters", "coins", "economy" })
        {
            Assert.Matches($"<h2 id=\"{id}\">[^<]+</h2>\n<img alt=\"[^\"]+\" src=\"data:image/png;base64,iVBORw0KGgo[^\"]+\">\n<p class=\"reading\">[^<]+</p>", page);
        }

        // As many pictures as sections checked above, so the page has no other embedded one.
        Assert.Equal(6, PngImage().Count(page));
    }

    [Fact]
    public async Task A_stop_plays_no_new_run_and_still_returns_the_runs_done_in_order()
    {
        var plan = new SimulationPlan(s_tiny);
        using var stop = new CancellationTokenSource();
        var pool = new WorkerPool(Worker, workers: 1);
        // The callback runs for each result, so the first one cancels. With a single worker, at
        // most one more run can be under way by then.
        var results = await pool.PlayAsync(plan.Runs, _ => stop.Cancel(), stop.Token);

        // The first result stops it; the run already handed out in its place still comes back.
        Assert.InRange(results.Count, 1, 2);
        Assert.Equal(plan.Runs.Take(results.Count).Select(r => r.Index), results.Select(r => r.Index));
        // A run played in the worker equals the same run played here, so nothing is lost on the
        // way between the processes.
        Assert.Equal(SimulatedRun.Play(plan.Runs[0]), results[0]);
    }

    [Fact]
    public async Task A_worker_that_fails_ends_the_simulation_with_what_it_said()
    {
        // The extra arguments make each worker fail while it reads its command line, before it
        // plays a run.
        var broken = WorkerCommand.ForGame(typeof(SimulateCommand).Assembly.Location, [SimulateCommand.Name, SimulateCommand.WorkerOption, "--runs", "x"]);
        var pool = new WorkerPool(broken, workers: 2);
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => pool.PlayAsync(new SimulationPlan(s_tiny).Runs, null, CancellationToken.None));
        Assert.Contains("--runs takes a whole number, not 'x'", error.Message, StringComparison.Ordinal);
    }

    private static async Task<int> Simulate(SimulationSettings settings, string directory)
    {
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(TextWriter.Null), Ansi = AnsiSupport.No });
        // The check is on, so a finding would change the exit code. A ratio of 100 keeps the few
        // deaths of these tiny runs from causing one.
        return await SimulationRunner.RunAsync(new SimulationRequest { Settings = settings, OutputDirectory = directory, Worker = Worker, Check = true, CheckRatio = 100 }, console, CancellationToken.None);
    }

    [GeneratedRegex("data:image/png;base64,")]
    private static partial Regex PngImage();
}
