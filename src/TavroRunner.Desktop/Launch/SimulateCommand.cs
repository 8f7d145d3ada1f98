/*
 * Turns the simulate command line, with its merge and compare subcommands, into calls on the
 * simulator. Create declares the options, and its action reads them into a SimulationSettings,
 * wraps that in a SimulationRequest, passes it through Check and hands it to the simulate
 * delegate. Text that can't be read throws a FormatException in the parsing helpers, while a value
 * out of range mostly comes back from Check as a message; both end in the fail delegate, whose
 * result is the exit code. The subcommands work from directories of earlier reports and call
 * ShardMerge and ReportComparison directly.
 */
using System.CommandLine;
using System.Globalization;
using TavroRunner.Game.Catalogue;
using TavroRunner.Simulation;
using TavroRunner.Simulation.Comparison;
using TavroRunner.Simulation.Planning;
using TavroRunner.Simulation.Players;
using TavroRunner.Simulation.Report;
using TavroRunner.Simulation.Rules;
using TavroRunner.Simulation.Workers;

namespace TavroRunner.Desktop.Launch;

/// <summary>
/// <c>tavro-runner simulate</c>: plays many runs of the real game headless with a human-like player and writes a
/// balance report. Its mistakes are one line on stderr and exit code 2, like the game's own options.
/// </summary>
internal static class SimulateCommand
{
    /// <summary>
    /// Names the command and is also the first argument given to a worker process, so a worker's
    /// command line parses back to this same command.
    /// </summary>
    public const string Name = "simulate";

    /// <summary>The hidden option a worker process is started with; it then reads runs on stdin.</summary>
    public const string WorkerOption = "--worker";

    /// <summary>
    /// The three delegates do the work and their return values become the exit code, so this method
    /// only parses and checks.
    /// </summary>
    public static Command Create(Func<string, int> fail, Func<SimulationRequest, int> simulate, Func<int> serveWorker)
    {
        // Supplies the value of each setting left off the command line, and the default skill
        // names shown in the help.
        var defaults = new SimulationSettings();
        // Numeric options read as null when absent, so the action can tell "not given" from a
        // given 0: --runs 0 is not replaced by the default but reaches Check, which refuses it.
        var runs = NumberOption.Create<int>("--runs", $"Runs of each character at each skill level (default {SimulationSettings.DefaultRunsPerCharacter})", "N");
        var characters = new Option<string>("--characters") { Description = "Characters to play, by number: a list such as 0-9,42 (default all 106)", HelpName = "LIST" };
        var skills = new Option<string>("--skills") { Description = $"Skill levels, comma-separated: {string.Join(", ", SkillLevel.All.Select(s => s.Name))} or those of --skills-file (default {string.Join(",", defaults.Skills.Select(s => s.Name))}, or every level of the file)", HelpName = "LIST" };
        var skillsFile = new Option<string>("--skills-file") { Description = "A JSON file of skill levels: the player model's parameters, level by level", HelpName = "FILE" };
        var seed = NumberOption.Create<int>("--seed", "Seed of the whole simulation; the same seed plays the same runs (default 1)", "N");
        var revive = NumberOption.Create<double>("--revive-chance", $"Share of revive offers the player takes, 0 to 1 (default {SimulationSettings.DefaultReviveChance})", "P");
        var maxSeconds = NumberOption.Create<double>("--max-seconds", $"Game seconds after which a run is cut and counts as survived (default {SimulationSettings.DefaultMaxSeconds})", "S");
        var rules = new Option<string>("--rules") { Description = "A JSON file of rule changes to try: spawn chances and waits, the speed ramp, coin spacing, shape heights", HelpName = "FILE" };
        var sensitivity = new Option<bool>("--sensitivity") { Description = "Also play each level with each kind of noise taken away, and show what each moves" };
        var workers = NumberOption.Create<int>("--workers", $"Worker processes (default one per core: {Environment.ProcessorCount})", "N");
        var deadline = NumberOption.Create<double>("--run-deadline", "Wall seconds a worker may spend on one run before it is taken as hung (default 60 plus a tenth of --max-seconds)", "S");
        var shard = new Option<string>("--shard") { Description = "Play only shard I of N of the plan (0/4 to 3/4 for four machines); join them with simulate merge", HelpName = "I/N" };
        var output = new Option<string>("--out") { Description = $"Directory of the report (default {SimulationRequest.DefaultOutputDirectory})", HelpName = "DIR" };
        var check = new Option<bool>("--check") { Description = "Exit with code 3 when an obstacle shape kills far more often than it should" };
        var ratio = NumberOption.Create<double>("--check-ratio", $"How many times its expected deaths count as far more (default {FairnessCheck.DefaultRatio})", "R");
        var worker = new Option<bool>(WorkerOption) { Hidden = true };
        var command = new Command(Name, "Play many runs headless with a human-like player and write a balance report (HTML and CSV)")
        {
            runs, characters, skills, skillsFile, seed, revive, maxSeconds, rules, sensitivity, workers, deadline, shard, output, check, ratio, worker,
        };
        command.Subcommands.Add(MergeCommand(fail));
        command.Subcommands.Add(CompareCommand(fail));
        command.SetAction(parsed =>
        {
            // Comes before everything else, so a worker reads no skill or rule file, and other
            // options on its command line have no effect.
            if (parsed.GetValue(worker))
            {
                return serveWorker();
            }

            // The simulate call sits inside this try too, so a FormatException that escapes from
            // the run is also reported through fail.
            try
            {
                // Read before the settings because it feeds two cases: with --skills, names are
                // looked up among these levels and the built-in ones; without it, the file's
                // levels are all played. With neither option the defaults stand.
                var known = parsed.GetValue(skillsFile) is { } file ? SkillFile.Read(file) : null;
                var settings = new SimulationSettings
                {
                    RunsPerCharacter = parsed.GetValue(runs) ?? defaults.RunsPerCharacter,
                    Characters = parsed.GetValue(characters) is { } list ? CharacterList(list) : defaults.Characters,
                    Skills = parsed.GetValue(skills) is { } names ? SkillList(names, known) : known ?? defaults.Skills,
                    Seed = parsed.GetValue(seed) ?? defaults.Seed,
                    ReviveChance = parsed.GetValue(revive) ?? defaults.ReviveChance,
                    MaxSeconds = parsed.GetValue(maxSeconds) ?? defaults.MaxSeconds,
                    Rules = parsed.GetValue(rules) is { } rulesFile ? RuleOverrides.Read(rulesFile) : null,
                    Sensitivity = parsed.GetValue(sensitivity),
                };
                // RunDeadline and Shard stay null when not given. The worker arguments are
                // simulate --worker, which lead a started process to the early return at the top
                // of this action.
                var request = new SimulationRequest
                {
                    Settings = settings,
                    OutputDirectory = parsed.GetValue(output) ?? SimulationRequest.DefaultOutputDirectory,
                    Check = parsed.GetValue(check),
                    CheckRatio = parsed.GetValue(ratio) ?? FairnessCheck.DefaultRatio,
                    Workers = parsed.GetValue(workers) ?? Environment.ProcessorCount,
                    RunDeadline = parsed.GetValue(deadline) is { } seconds ? Seconds(seconds) : null,
                    Shard = parsed.GetValue(shard) is { } text ? PlanShard.Parse(text) : null,
                    Worker = WorkerCommand.ForGame(typeof(SimulateCommand).Assembly.Location, [Name, WorkerOption]),
                };
                // Check returns null for a request that can run, so simulate is reached only then.
                return Check(request) is { } problem ? fail(problem) : simulate(request);
            }
            catch (FormatException e)
            {
                // The message is passed on unchanged, which is why the helpers below name the
                // option at fault in theirs.
                return fail(e.Message);
            }
        });
        return command;
    }

    /// <summary><c>simulate merge DIR...</c>: the shards of one plan joined into the report one machine would have written.</summary>
    private static Command MergeCommand(Func<string, int> fail)
    {
        // At least one directory is required, so the parser refuses an empty list before the
        // action runs.
        var shards = new Argument<string[]>("DIR") { Description = "The report directories of the shards", Arity = ArgumentArity.OneOrMore };
        var output = new Option<string>("--out") { Description = $"Directory of the merged report (default {SimulationRequest.DefaultOutputDirectory})", HelpName = "DIR" };
        var ratio = NumberOption.Create<double>("--check-ratio", $"As for simulate (default {FairnessCheck.DefaultRatio})", "R");
        var merge = new Command("merge", "Join the shards of one plan (simulate --shard I/N) into one runs.csv and report") { shards, output, ratio };
        merge.SetAction(parsed =>
        {
            var into = parsed.GetValue(output) ?? SimulationRequest.DefaultOutputDirectory;
            // Tested before any shard is read, so an unusable directory is reported without doing
            // the merge first.
            if (OutputPaths.DirectoryProblem("--out", into) is { } problem)
            {
                return fail(problem);
            }

            try
            {
                var (planned, missing, results) = ShardMerge.Merge(parsed.GetValue(shards) ?? [], into, parsed.GetValue(ratio) ?? FairnessCheck.DefaultRatio);
                Console.Error.WriteLine($"Merged {results.Count:N0} of {planned:N0} runs into {Path.GetFullPath(Path.Combine(into, SimulationReport.PageName))}.");
                // A missing shard doesn't prevent the report, but the exit code tells a script
                // that it is partial.
                if (missing.Count > 0)
                {
                    Console.Error.WriteLine($"Shards missing: {string.Join(", ", missing)}; the report covers the others.");
                    return SimulationRunner.StoppedEarlyExitCode;
                }

                // Every shard can be present and still hold too few runs: 3,990 results of 4,000
                // planned give the stopped-early code, 4,000 give 0.
                return results.Count < planned ? SimulationRunner.StoppedEarlyExitCode : 0;
            }
            catch (FormatException e)
            {
                return fail(e.Message);
            }
        });
        return merge;
    }

    /// <summary><c>simulate compare A B</c>: two reports side by side, with what differs by more than chance marked.</summary>
    private static Command CompareCommand(Func<string, int> fail)
    {
        // Both positions are required and are filled in the order they are added to the command, A
        // then B.
        var a = new Argument<string>("A") { Description = "A report directory" };
        var b = new Argument<string>("B") { Description = "The report directory to set beside it" };
        var output = new Option<string>("--out") { Description = $"Directory of the comparison (default {ReportComparison.DefaultOutputDirectory})", HelpName = "DIR" };
        var compare = new Command("compare", "Put two reports side by side and mark the differences that are more than chance") { a, b, output };
        compare.SetAction(parsed =>
        {
            var into = parsed.GetValue(output) ?? ReportComparison.DefaultOutputDirectory;
            if (OutputPaths.DirectoryProblem("--out", into) is { } problem)
            {
                return fail(problem);
            }

            try
            {
                var (page, differences) = ReportComparison.Write(parsed.GetValue(a)!, parsed.GetValue(b)!, into);
                Console.Error.WriteLine($"{differences} difference(s) more than chance: {Path.GetFullPath(page)}");
                // Differences are a result, not a failure: the code is 0 whether none or a dozen
                // were found.
                return 0;
            }
            catch (FormatException e)
            {
                return fail(e.Message);
            }
        });
        return compare;
    }

    /// <summary>What is wrong with a simulation's settings, or null when they can run.</summary>
    internal static string? Check(SimulationRequest request)
    {
        var s = request.Settings;
        // The first problem found wins, so 0 runs with 0 workers reports only --runs. NaN fails
        // every comparison, hence the explicit NaN pattern for the revive chance and the negated
        // forms such as !(x > 0), which catch it; infinity passes those and needs its own test.
        return s.RunsPerCharacter < 1 ? $"--runs must be 1 or more, not {s.RunsPerCharacter}."
            : request.Workers < 1 ? $"--workers must be 1 or more, not {request.Workers}."
            : s.ReviveChance is < 0 or > 1 or double.NaN ? $"--revive-chance must be between 0 and 1, not {Shown(s.ReviveChance)}."
            : !(s.MaxSeconds > 0) || double.IsInfinity(s.MaxSeconds) ? $"--max-seconds must be above 0, not {Shown(s.MaxSeconds)}."
            : !(request.CheckRatio > 1) || double.IsInfinity(request.CheckRatio) ? $"--check-ratio must be above 1, not {Shown(request.CheckRatio)}."
            : OutputPaths.DirectoryProblem("--out", request.OutputDirectory);
    }

    /// <summary>
    /// Throws instead of returning a message because it runs while the request is being built. NaN
    /// matches neither bound and is refused here, before TimeSpan.FromSeconds could throw an
    /// exception the action doesn't catch.
    /// </summary>
    private static TimeSpan Seconds(double seconds) =>
        seconds is > 0 and <= 86_400 ? TimeSpan.FromSeconds(seconds) : throw new FormatException($"--run-deadline must be above 0 and at most a day (86400), not {Shown(seconds)}.");

    /// <summary>"0-9,42" as character numbers, in the order given, each once.</summary>
    internal static IReadOnlyList<int> CharacterList(string text)
    {
        var numbers = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // Split at the first dash only, keeping empty ends: "3-5-7" gives "3" and "5-7", and
            // "-5" gives "" and "5". CharacterNumber refuses "5-7" and "", so both parts are
            // errors.
            var ends = part.Split('-', 2, StringSplitOptions.TrimEntries);
            var first = CharacterNumber(ends[0], part);
            var last = ends.Length == 2 ? CharacterNumber(ends[1], part) : first;
            if (last < first)
            {
                throw new FormatException($"--characters: the range '{part}' runs backwards.");
            }

            // Numbers already listed are skipped and the rest keep their place: "5,3-6" gives 5,
            // 3, 4, 6.
            numbers.AddRange(Enumerable.Range(first, last - first + 1).Where(n => !numbers.Contains(n)));
        }

        // Reached with an empty list when the text is blank or only commas, since empty parts are
        // dropped.
        return numbers.Count > 0 ? numbers : throw new FormatException("--characters names no character.");
    }

    /// <param name="known">Levels of a skill file, found before the built-in ones of the same name.</param>
    internal static IReadOnlyList<SkillLevel> SkillList(string text, IReadOnlyList<SkillLevel>? known = null)
    {
        // Order matters: the file's levels come first so that they win over built-in ones of the
        // same name.
        var all = (known ?? []).Concat(SkillLevel.All).ToList();
        // An unknown name stops the whole list, and the error shows each known name once, ignoring
        // case, even when file and built-in levels share it. A level named twice is kept once.
        var levels = text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(name => SkillLevel.Named(all, name) ?? throw new FormatException($"--skills: there is no skill level '{name}'. Known levels: {string.Join(", ", all.Select(s => s.Name).Distinct(StringComparer.OrdinalIgnoreCase))}."))
            .Distinct()
            .ToList();
        return levels.Count > 0 ? levels : throw new FormatException("--skills names no skill level.");
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so signs and inner spaces fail, n can't be negative
    /// and only the upper bound needs testing. A number too large for an int fails as well. The
    /// error quotes the whole part, such as "3-x", not just the bad end.
    /// </summary>
    private static int CharacterNumber(string token, string part) =>
        int.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n < CharacterCatalogue.CharacterCount
            ? n
            : throw new FormatException($"--characters: '{part}' is not a character number from 0 to {CharacterCatalogue.CharacterCount - 1}.");

    /// <summary>
    /// Keeps the decimal point a dot in messages whatever the system's language, matching how 0.5
    /// is usually typed.
    /// </summary>
    private static string Shown(double value) => value.ToString(CultureInfo.InvariantCulture);
}
