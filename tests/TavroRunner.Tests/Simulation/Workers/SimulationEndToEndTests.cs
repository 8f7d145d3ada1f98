/*
 * Runs simulations through real worker processes and checks their files, exit codes and results.
 * Most tests either call Simulate, which runs SimulationRunner in this process, or drive a
 * WorkerPool directly; the signal test starts the simulation as a process of its own. Results are
 * compared with SimulatedRun.Play on the same requests, which works because a run depends only on
 * its request. Finding and signalling workers goes through /proc and the kill command, so those
 * tests need Linux.
 */
using System.Diagnostics;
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
    /// 3 characters × 2 skills × 2 runs make 12 runs. The fixed seed lets separate simulations of
    /// these settings be compared file by file.
    /// </summary>
    internal static readonly SimulationSettings Tiny = new()
    {
        RunsPerCharacter = 2,
        Characters = [0, 4, 57],
        Skills = [SkillLevel.Novice, SkillLevel.Skilled],
        Seed = 9,
        ReviveChance = 0.5,
        MaxSeconds = 40,
    };

    /// <summary>
    /// Starts the game's own assembly with its worker option, so the tests exercise the same entry
    /// point as a real simulation.
    /// </summary>
    internal static WorkerCommand Worker => WorkerCommand.ForGame(typeof(SimulateCommand).Assembly.Location, [SimulateCommand.Name, SimulateCommand.WorkerOption]);

    [Fact]
    public async Task The_report_has_every_plot_and_a_csv_row_per_run_whatever_the_worker_count()
    {
        using var one = new TempDirectory();
        using var three = new TempDirectory();
        Assert.Equal(0, await Simulate(Tiny, one.Path, workers: 1));
        Assert.Equal(0, await Simulate(Tiny, three.Path, workers: 3));

        var csv = File.ReadAllText(one.File(ResultsCsv.FileName));
        // With three workers, runs can finish out of order, so equal files require rows in plan
        // order and nothing in them that depends on timing or on which worker played.
        Assert.Equal(csv, File.ReadAllText(three.File(ResultsCsv.FileName)));
        Assert.Equal(File.ReadAllText(one.File(ResultsCsv.DeathsFileName)), File.ReadAllText(three.File(ResultsCsv.DeathsFileName)));
        var plan = new SimulationPlan(Tiny);
        var rows = csv.TrimEnd('\n').Split('\n');
        Assert.Equal(ResultsCsv.Header, rows[0]);
        // Columns 0, 1, 3 and 4 are the index, character, skill and seed; column 2 is left out of
        // the comparison.
        Assert.Equal(plan.Runs.Select(r => $"{r.Index},{r.Character},{r.Skill.Name},{r.Seed}"),
            rows.Skip(1).Select(row => row.Split(',')).Select(c => $"{c[0]},{c[1]},{c[3]},{c[4]}"));

        var page = File.ReadAllText(one.File(SimulationReport.PageName));
        string[] figures = ["scores", "survival", "rate-time", "rate-speed", "shapes", "deaths", "characters", "coins", "economy"];
        foreach (var id in figures)
        {
            // The heading, image and reading text must follow one another directly, and none may
            // be empty.
            Assert.Matches($"<h2 id=\"{id}\">[^<]+</h2>\n<img alt=\"[^\"]+\" src=\"data:image/png;base64,iVBORw0KGgo[^\"]+\">\n<p class=\"reading\">[^<]+</p>", page);
        }

        // An equal count means the page embeds no image beyond the figures listed above.
        Assert.Equal(figures.Length, PngImage().Count(page));
        // The runs the time limit cut are a bin of their own, survival has its bands, and characters are tested before they are ranked.
        // In a run this short every skilled run may reach the time limit, and then none of them died.
        Assert.Matches("skilled ([0-9,]+ points|none died) \\([0-9]+% cut\\)", page);
        Assert.Contains("(Kaplan–Meier, Greenwood&#39;s bands)", page, StringComparison.Ordinal);
        Assert.Contains("Kruskal–Wallis", page, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_stop_plays_no_new_run_and_still_returns_the_runs_done_in_order()
    {
        var plan = new SimulationPlan(Tiny);
        using var stop = new CancellationTokenSource();
        var pool = new WorkerPool(Worker, workers: 1, TimeSpan.FromMinutes(1));
        // The stop is requested from inside the callback for the first result, through the first
        // token. The second token stays uncancelled, so the run under way may finish.
        var outcome = await pool.PlayAsync(plan.Runs, _ => stop.Cancel(), stop.Token, CancellationToken.None);

        // The first result stops it; the run already handed out in its place still comes back.
        Assert.InRange(outcome.Results.Count, 1, 2);
        // The results must be the start of the plan, with no gap.
        Assert.Equal(plan.Runs.Take(outcome.Results.Count).Select(r => r.Index), outcome.Results.Select(r => r.Index));
        // Equality with a direct play shows that nothing is lost on the way through the worker's
        // text protocol.
        Assert.Equal(SimulatedRun.Play(plan.Runs[0]), outcome.Results[0]);
    }

    [Theory]
    [InlineData("KILL")] // as an out-of-memory killer leaves it
    [InlineData("STOP")] // frozen, as a debugger or a suspended terminal leaves it
    public async Task A_worker_killed_or_frozen_mid_simulation_loses_no_run_and_changes_no_result(string signal)
    {
        var plan = new SimulationPlan(Tiny);
        // Marked, so the signal reaches this pool's workers and never those of another test running beside it. The
        // deadline finds the frozen worker, and leaves a run that the tests beside it slow down time to finish.
        // One fault a simulation: a run that met a second one on its retry would rightly be given up as failed.
        var mark = $"TAVRO_TEST_POOL={Guid.NewGuid():N}";
        // env sets the mark and then replaces itself with the worker, so the worker keeps the
        // process id and this test process as its parent, which is how WorkerProcesses finds it.
        var pool = new WorkerPool(new WorkerCommand("env", [mark, Worker.FileName, .. Worker.Arguments]), workers: 3, TimeSpan.FromSeconds(10));
        var struck = 0;
        var outcome = await pool.PlayAsync(plan.Runs, _ =>
        {
            // Callbacks may arrive from several workers at once; the atomic increment lets exactly
            // one of them send the signal.
            if (Interlocked.Increment(ref struck) == 1)
            {
                Signal(signal, WorkerProcesses(Environment.ProcessId, mark)[0]);
            }
        }, CancellationToken.None, CancellationToken.None);

        Assert.Null(outcome.Fatal);
        // The interrupted run must come back too, with the same result as if it had never been
        // disturbed, and in its place in the plan.
        Assert.Equal(plan.Runs.Select(SimulatedRun.Play), outcome.Results);
    }

    [Fact]
    public async Task A_run_that_fails_twice_is_recorded_as_failed_with_its_character_level_and_seed_and_the_rest_are_played()
    {
        var plan = new SimulationPlan(Tiny);
        // A level no person plays like: every worker refuses the job, so the run cannot be played anywhere.
        var runs = plan.Runs.Select(r => r.Index == 3 ? r with { Skill = r.Skill with { MissChance = 2 } } : r).ToList();
        var outcome = await new WorkerPool(Worker, workers: 2, TimeSpan.FromMinutes(1)).PlayAsync(runs, null, CancellationToken.None, CancellationToken.None);

        Assert.Null(outcome.Fatal);
        // The failed run keeps its place among the results, so the count still matches the plan.
        Assert.Equal(runs.Count, outcome.Results.Count);
        var failed = Assert.Single(outcome.Results, r => r.Outcome == RunOutcome.Failed);
        Assert.Equal((3, runs[3].Character, runs[3].Skill.Name, runs[3].Seed), (failed.Index, failed.Character, failed.Skill, failed.Seed));
        Assert.Contains("failed 2 times", failed.Failure, StringComparison.Ordinal);
        Assert.Contains("miss chance must be from 0 to 1", failed.Failure, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Workers_that_fail_whatever_they_play_end_the_simulation_with_what_they_said_and_a_report()
    {
        using var directory = new TempDirectory();
        // The extra option has a value that cannot be parsed, so each worker exits over its
        // arguments before it takes a job. The fault therefore lies with the workers and not with
        // one run.
        var broken = WorkerCommand.ForGame(typeof(SimulateCommand).Assembly.Location, [SimulateCommand.Name, SimulateCommand.WorkerOption, "--runs", "x"]);
        var said = new StringWriter();
        var exit = await Simulate(Tiny, directory.Path, workers: 2, broken, said);

        Assert.Equal(SimulationRunner.FailedExitCode, exit);
        Assert.Contains("--runs takes a whole number, not 'x'", said.ToString(), StringComparison.Ordinal);
        Assert.True(File.Exists(directory.File(SimulationReport.PageName)));
        // The CSV must exist with its header even though no run was played.
        Assert.StartsWith(ResultsCsv.Header, File.ReadAllText(directory.File(ResultsCsv.FileName)), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Sigterm_stops_like_ctrl_c_with_its_own_exit_code_and_a_report_and_killing_the_simulation_takes_its_workers()
    {
        using var directory = new TempDirectory();
        // 400 runs × 3 characters × 2 skills = 2,400 runs of up to 600 seconds each, so that
        // plenty of work remains when the signal arrives.
        var settings = Tiny with { RunsPerCharacter = 400, MaxSeconds = 600 };
        using var simulation = StartSimulation(settings, directory.Path, workers: 2);
        await UntilRows(directory.File(ResultsCsv.FileName), 3);
        Signal("TERM", simulation.Id);
        await simulation.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(SimulationRunner.StoppedEarlyExitCode, simulation.ExitCode);
        Assert.Contains("Stopped early", File.ReadAllText(directory.File(SimulationReport.PageName)), StringComparison.Ordinal);
        var rows = File.ReadAllLines(directory.File(ResultsCsv.FileName)).Skip(1).Select(r => int.Parse(r.Split(',')[0], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // A stopped simulation may lack runs, but those it has must still be in index order.
        Assert.Equal(rows.Order(), rows);

        using var other = new TempDirectory();
        using var killed = StartSimulation(settings, other.Path, workers: 2);
        await UntilRows(other.File(ResultsCsv.FileName), 3);
        // The workers have to be listed before the kill: once their parent dies they are given
        // another, and a search by parent would no longer find them.
        var workers = WorkerProcesses(killed.Id);
        Assert.NotEmpty(workers);
        Signal("KILL", killed.Id);
        foreach (var worker in workers)
        {
            await UntilGone(worker);
        }
    }

    /// <summary>
    /// Runs a whole simulation in this process and returns its exit code. Console output goes to
    /// said, or is discarded when that is null. The default fairness ratio applies only when check
    /// is set; otherwise 100 is passed.
    /// </summary>
    internal static async Task<int> Simulate(SimulationSettings settings, string directory, int workers, WorkerCommand? worker = null, TextWriter? said = null, PlanShard? shard = null, bool check = false)
    {
        // Without ANSI codes or interaction, the captured text is plain and can be searched for
        // whole phrases.
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(said ?? TextWriter.Null), Ansi = AnsiSupport.No, Interactive = InteractionSupport.No });
        var request = new SimulationRequest
        {
            Settings = settings,
            OutputDirectory = directory,
            Workers = workers,
            Worker = worker ?? Worker,
            Shard = shard,
            Check = check,
            CheckRatio = check ? FairnessCheck.DefaultRatio : 100,
        };
        return await SimulationRunner.RunAsync(request, console, CancellationToken.None);
    }

    /// <summary>
    /// Starts the simulation as a separate process, so it can be signalled without hitting the test
    /// host. Only the settings turned into arguments here reach it; Seed and ReviveChance are not
    /// among them.
    /// </summary>
    private static Process StartSimulation(SimulationSettings settings, string directory, int workers)
    {
        var command = WorkerCommand.ForGame(typeof(SimulateCommand).Assembly.Location,
            [SimulateCommand.Name, "--runs", $"{settings.RunsPerCharacter}", "--characters", string.Join(',', settings.Characters), "--skills", string.Join(',', settings.Skills.Select(s => s.Name)),
                "--max-seconds", $"{settings.MaxSeconds}", "--workers", $"{workers}", "--out", directory]);
        var info = new ProcessStartInfo(command.FileName) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in command.Arguments)
        {
            info.ArgumentList.Add(argument);
        }

        var process = Process.Start(info)!;
        // Both redirected streams must be drained, or the child would block once a pipe filled up.
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return process;
    }

    /// <summary>
    /// Polls for up to 600 × 50 ms, about 30 seconds. The comparison is strict because the header
    /// is a line too: 3 rows need at least 4 lines.
    /// </summary>
    private static async Task UntilRows(string csv, int rows)
    {
        for (var i = 0; i < 600; i++)
        {
            if (File.Exists(csv) && File.ReadAllLines(csv).Length > rows)
            {
                return;
            }

            await Task.Delay(50);
        }

        Assert.Fail($"{csv} never reached {rows} rows");
    }

    private static async Task UntilGone(int pid)
    {
        for (var i = 0; i < 200 && Directory.Exists($"/proc/{pid}"); i++)
        {
            await Task.Delay(50);
        }

        // A dead process keeps its /proc entry in state Z until its parent collects it, so a
        // zombie left after the 10 seconds of polling counts as gone.
        Assert.False(Directory.Exists($"/proc/{pid}") && !File.ReadAllText($"/proc/{pid}/stat").Contains(") Z ", StringComparison.Ordinal), $"worker {pid} outlived its simulation");
    }

    /// <summary>The simulation workers whose parent is <paramref name="parent"/>, only those started with <paramref name="mark"/> in their environment if given.</summary>
    internal static List<int> WorkerProcesses(int parent, string? mark = null) =>
        [.. Directory.EnumerateDirectories("/proc")
            .Select(Path.GetFileName)
            .Where(name => int.TryParse(name, out _))
            .Select(name => int.Parse(name!, System.Globalization.CultureInfo.InvariantCulture))
            .Where(pid =>
            {
                try
                {
                    var stat = File.ReadAllText($"/proc/{pid}/stat");
                    // The line reads "pid (name) state parent …", and the name may itself hold
                    // spaces or parentheses, so the search starts from the last one. Skipping 4
                    // characters passes ") S ": "812 (a) b) S 40 1" yields "40".
                    var parentId = stat[(stat.LastIndexOf(')') + 4)..].Split(' ')[0];
                    return parentId == parent.ToString(System.Globalization.CultureInfo.InvariantCulture)
                        && File.ReadAllText($"/proc/{pid}/cmdline").Contains(SimulateCommand.WorkerOption, StringComparison.Ordinal)
                        && (mark is null || File.ReadAllText($"/proc/{pid}/environ").Split('\0').Contains(mark));
                }
                catch (IOException)
                {
                    // A process can end between being listed and being read; it is then no longer
                    // a worker to report.
                    return false;
                }
            })
            .Order()];

    /// <summary>
    /// Returns once kill has exited, so the signal has been sent before the caller goes on.
    /// </summary>
    internal static void Signal(string signal, int pid)
    {
        using var kill = Process.Start("kill", ["-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    [GeneratedRegex("data:image/png;base64,")]
    private static partial Regex PngImage();
}
