/*
 * Carries replays across a process boundary in both directions and compares the results exactly.
 * One test records runs here, writes them to files, starts the game's replay command on them and
 * reads back one JSON line per replay. The other has a simulator worker play runs and plays the
 * replays it returns again in this process. ReleaseProgram finds the Release build or skips the
 * case, and Run starts the child and collects its output.
 */
using System.Diagnostics;
using System.Text.Json;
using TavroRunner.Desktop.Launch;
using TavroRunner.Game.Replays;
using TavroRunner.Simulation.Planning;
using TavroRunner.Simulation.Players;
using TavroRunner.Simulation.Runs;
using TavroRunner.Simulation.Workers;
using TavroRunner.StoreCrashWriter;
using TavroRunner.Tests.Engine;

namespace TavroRunner.Tests.Game.Replays;

/// <summary>
/// The same replays played again by other builds in processes of their own: the tests' own build, the Release
/// build (compiled ahead), the Release build with its ahead-compiled code set aside and with tiered compilation off,
/// and the simulator's worker process. Each must come to the recorded result bit for bit.
/// </summary>
public sealed class ReplayProcessTests
{
    /// <summary>
    /// The names are also matched as text when the program and its environment are chosen, so a
    /// renamed entry must be renamed there too.
    /// </summary>
    public static TheoryData<string> Builds => ["this build", "Release, compiled ahead", "Release, just in time", "Release, fully optimised at once"];

    /// <summary>
    /// Has to be a skippable theory: ReleaseProgram skips by throwing, and a plain theory would
    /// report that as a failure.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Builds))]
    public void Replays_recorded_here_come_out_the_same_in_another_process(string build)
    {
        var program = build == "this build" ? Path.Combine(AppContext.BaseDirectory, "tavro-runner.dll") : ReleaseProgram();
        using var directory = new TempDirectory();
        var replays = ReplayDeterminismTests.Record("headless, a person reviving through the ad network");
        var paths = replays.Select((r, i) => directory.File($"run{i}{ReplayFormat.FileExtension}")).ToList();
        for (var i = 0; i < replays.Count; i++)
        {
            ReplayFile.Write(paths[i], replays[i]);
        }

        // The child inherits this process's environment. The default arm therefore sets ReadyToRun
        // to 1 explicitly, so that a 0 set outside cannot turn off the ahead-compiled code that
        // the case is meant to use.
        var environment = build switch
        {
            "Release, just in time" => ("DOTNET_ReadyToRun", "0"),
            "Release, fully optimised at once" => ("DOTNET_TieredCompilation", "0"),
            _ => ("DOTNET_ReadyToRun", "1"),
        };
        var (exit, output, errors) = Run(program, environment, ["replay", .. paths, "--headless"]);

        Assert.True(exit == 0, $"exit {exit}: {errors}");
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Lines are matched to replays by position, so a missing or additional line must fail
        // before the loop pairs them.
        Assert.Equal(replays.Count, lines.Length);
        for (var i = 0; i < replays.Count; i++)
        {
            using var line = JsonDocument.Parse(lines[i]);
            var result = line.RootElement;
            Assert.True(result.GetProperty("same").GetBoolean(), lines[i]);
            // Comparing the bits is stricter than comparing the numbers: 0.0 and -0.0 are equal as
            // doubles but differ here.
            Assert.Equal(BitConverter.DoubleToInt64Bits(replays[i].Outcome.Score), BitConverter.DoubleToInt64Bits(result.GetProperty("score").GetDouble()));
            Assert.Equal(replays[i].Outcome.Coins, result.GetProperty("coins").GetInt32());
        }
    }

    [Fact]
    public async Task Runs_a_simulator_worker_played_come_out_the_same_here()
    {
        var plan = new SimulationPlan(new SimulationSettings
        {
            RunsPerCharacter = 2,
            Characters = [0, 57],
            Skills = [SkillLevel.Novice],
            Seed = 4,
            ReviveChance = 0.5,
            MaxSeconds = 60,
        });
        var worker = WorkerCommand.ForGame(typeof(SimulateCommand).Assembly.Location, [SimulateCommand.Name, SimulateCommand.WorkerOption]);
        var results = (await new WorkerPool(worker, workers: 1, TimeSpan.FromMinutes(1)).PlayAsync(plan.Runs, null, CancellationToken.None, CancellationToken.None)).Results;

        Assert.Equal(plan.Runs.Count, results.Count);
        // At least one run must have been cut off, so that the loop covers more than runs that
        // ended by themselves. A change to the seed, skill or MaxSeconds above can lose that and
        // fail here.
        Assert.Contains(results, r => r.Outcome == RunOutcome.Cut);
        foreach (var result in results)
        {
            // The worker hands its replay over as Base64 text, with the same bytes inside as a
            // replay file format holds.
            var replay = Replay.FromBytes(Convert.FromBase64String(result.Replay!));
            Assert.Equal(result.Character, replay.Character);
            Assert.True(replay.Traits.HasFlag(RunTraits.Simulated) && replay.Traits.HasFlag(RunTraits.Autopilot));
            // Plays the run anew from the replay and compares the complete encoding, so events and
            // outcome have to agree as well as the score.
            Assert.Equal(replay.ToBytes(), ReplayRun.Resimulate(replay).ToBytes());
            Assert.Equal(result.Score, replay.Outcome.Score);
        }
    }

    /// <summary>The Release build's game, skipping (and saying why) where there is none or it is older than the sources.</summary>
    private static string ReleaseProgram()
    {
        var root = AppContext.BaseDirectory;
        // Climbs from the test output folder until the solution file is found. Above the root
        // there is no parent, GetDirectoryName gives null, and the search ends with an exception.
        while (!File.Exists(Path.Combine(root, "TavroRunner.slnx")))
        {
            root = Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar)) ?? throw new InvalidOperationException("The repository was not found.");
        }

        var program = Path.Combine(root, "src", "TavroRunner.Desktop", "bin", "Release", "net10.0", "tavro-runner.dll");
        Skip.IfNot(File.Exists(program), $"There is no Release build to compare with: run 'dotnet build TavroRunner.slnx -c Release' first (.ci/run does).");
        // The age is read from the game's library, not from the program that gets started.
        var built = File.GetLastWriteTimeUtc(Path.Combine(Path.GetDirectoryName(program)!, "TavroRunner.Game.dll"));
        // Files under obj are left out because the build itself writes sources there, which could
        // make a fresh build look outdated.
        var newest = Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Max(File.GetLastWriteTimeUtc);
        // Equal times count as up to date; one source file written later is enough to skip.
        Skip.If(newest > built, "The Release build is older than the sources: build it again to compare with it.");
        return program;
    }

    /// <summary>
    /// Runs the program through the dotnet host with one environment variable changed and waits for
    /// it to end. Each argument is added separately, so a path with spaces needs no quoting.
    /// </summary>
    private static (int Exit, string Output, string Errors) Run(string program, (string Name, string Value) environment, IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(CrashRound.DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(program);
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        info.Environment[environment.Name] = environment.Value;
        using var process = Process.Start(info)!;
        // Output is read in the background while errors are read here. Reading one to its end
        // before the other could block both processes once the unread pipe is full.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output.Result, errors);
    }
}
