/*
 * Defines the simulate subcommand and turns its arguments into a SimulationRequest for the
 * simulate delegate. The action first looks for the hidden worker switch and, if it is set, serves
 * runs instead. Otherwise it fills each missing option from the defaults, expands the character
 * and skill lists, and lets Check judge the finished request. The list parsers report mistakes by
 * throwing FormatException, which the action catches, while Check returns its message; both end in
 * the fail callback, whose result becomes the exit code.
 */
using System.CommandLine;
using System.Globalization;
using TavroRunner.Game.Catalogue;
using TavroRunner.Simulation;
using TavroRunner.Simulation.Planning;
using TavroRunner.Simulation.Players;
using TavroRunner.Simulation.Report;
using TavroRunner.Simulation.Workers;

namespace TavroRunner.Desktop.Launch;

/// <summary>
/// <c>tavro-runner simulate</c>: plays many runs of the real game headless with a human-like player and writes a
/// balance report. Its mistakes are one line on stderr and exit code 2, like the game's own options.
/// </summary>
internal static class SimulateCommand
{
    /// <summary>
    /// Also passed, with WorkerOption, as the arguments of the worker command below, so a worker's
    /// command line follows any change made here.
    /// </summary>
    public const string Name = "simulate";

    /// <summary>The hidden option a worker process is started with; it then reads runs on stdin.</summary>
    public const string WorkerOption = "--worker";

    public static Command Create(Func<string, int> fail, Func<SimulationRequest, int> simulate, Func<int> serveWorker)
    {
        // Supplies the fallback for each setting left out, and the default skill names shown in
        // the help.
        var defaults = new SimulationSettings();
        var runs = NumberOption.Create<int>("--runs", $"Runs of each character at each skill level (default {SimulationSettings.DefaultRunsPerCharacter})", "N");
        var characters = new Option<string>("--characters") { Description = "Characters to play, by number: a list such as 0-9,42 (default all 106)", HelpName = "LIST" };
        var skills = new Option<string>("--skills") { Description = $"Skill levels, comma-separated: {string.Join(", ", SkillLevel.All.Select(s => s.Name))} (default {string.Join(",", defaults.Skills.Select(s => s.Name))})", HelpName = "LIST" };
        var seed = NumberOption.Create<int>("--seed", "Seed of the whole simulation; the same seed plays the same runs (default 1)", "N");
        var revive = NumberOption.Create<double>("--revive-chance", $"Share of revive offers the player takes, 0 to 1 (default {SimulationSettings.DefaultReviveChance})", "P");
        var maxSeconds = NumberOption.Create<double>("--max-seconds", $"Game seconds after which a run counts as survived (default {SimulationSettings.DefaultMaxSeconds})", "S");
        var workers = NumberOption.Create<int>("--workers", $"Worker processes (default one per core: {Environment.ProcessorCount})", "N");
        var output = new Option<string>("--out") { Description = $"Directory of the report (default {SimulationRequest.DefaultOutputDirectory})", HelpName = "DIR" };
        var check = new Option<bool>("--check") { Description = "Exit with code 3 when a character dies on one obstacle kind far more often than on its others" };
        var ratio = NumberOption.Create<double>("--check-ratio", $"How many times the others' death rate counts as far more (default {FairnessCheck.DefaultRatio})", "R");
        var worker = new Option<bool>(WorkerOption) { Hidden = true };
        var command = new Command(Name, "Play many runs headless with a human-like player and write a balance report (HTML and CSV)")
        {
            runs, characters, skills, seed, revive, maxSeconds, workers, output, check, ratio, worker,
        };
        command.SetAction(parsed =>
        {
            // Tested before the other options are read, so a worker ignores them: its character
            // and skill lists are not even parsed.
            if (parsed.GetValue(worker))
            {
                return serveWorker();
            }

            try
            {
                // CharacterList and SkillList throw on bad text, so the settings have to be built
                // inside the try. The number options give null when left out, so an explicit 0 is
                // kept and reaches Check instead of turning into the default.
                var settings = new SimulationSettings
                {
                    RunsPerCharacter = parsed.GetValue(runs) ?? defaults.RunsPerCharacter,
                    Characters = parsed.GetValue(characters) is { } list ? CharacterList(list) : defaults.Characters,
                    Skills = parsed.GetValue(skills) is { } names ? SkillList(names) : defaults.Skills,
                    Seed = parsed.GetValue(seed) ?? defaults.Seed,
                    ReviveChance = parsed.GetValue(revive) ?? defaults.ReviveChance,
                    MaxSeconds = parsed.GetValue(maxSeconds) ?? defaults.MaxSeconds,
                    Workers = parsed.GetValue(workers) ?? defaults.Workers,
                };
                // The worker command carries the arguments 'simulate --worker', which lead back to
                // the switch tested at the top of this action.
                var request = new SimulationRequest
                {
                    Settings = settings,
                    OutputDirectory = parsed.GetValue(output) ?? SimulationRequest.DefaultOutputDirectory,
                    Check = parsed.GetValue(check),
                    CheckRatio = parsed.GetValue(ratio) ?? FairnessCheck.DefaultRatio,
                    Worker = WorkerCommand.ForGame(typeof(SimulateCommand).Assembly.Location, [Name, WorkerOption]),
                };
                return Check(request) is { } problem ? fail(problem) : simulate(request);
            }
            catch (FormatException e)
            {
                return fail(e.Message);
            }
        });
        return command;
    }

    /// <summary>What is wrong with a simulation's settings, or null when they can run.</summary>
    internal static string? Check(SimulationRequest request)
    {
        var s = request.Settings;
        // The first rule broken wins: 0 runs and 0 workers reports only --runs. NaN is neither
        // below 0 nor above 1, so the chance names it explicitly; the other two negate the
        // comparison, which is false for NaN, and so refuse it without naming it. Infinity passes
        // a plain 'above' test and needs its own check.
        return s.RunsPerCharacter < 1 ? $"--runs must be 1 or more, not {s.RunsPerCharacter}."
            : s.Workers < 1 ? $"--workers must be 1 or more, not {s.Workers}."
            : s.ReviveChance is < 0 or > 1 or double.NaN ? $"--revive-chance must be between 0 and 1, not {Shown(s.ReviveChance)}."
            : !(s.MaxSeconds > 0) || double.IsInfinity(s.MaxSeconds) ? $"--max-seconds must be above 0, not {Shown(s.MaxSeconds)}."
            : !(request.CheckRatio > 1) || double.IsInfinity(request.CheckRatio) ? $"--check-ratio must be above 1, not {Shown(request.CheckRatio)}."
            : string.IsNullOrWhiteSpace(request.OutputDirectory) ? "--out must name a directory."
            : null;
    }

    /// <summary>"0-9,42" as character numbers, in the order given, each once.</summary>
    internal static IReadOnlyList<int> CharacterList(string text)
    {
        // A list keeps the order given: '42,0-2' yields 42, 0, 1, 2.
        var numbers = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first dash only. '7' gives one end and stands for itself; '3-', '-3'
            // and '1-2-3' each leave an end that is empty or not a plain number, which
            // CharacterNumber refuses.
            var ends = part.Split('-', 2, StringSplitOptions.TrimEntries);
            var first = CharacterNumber(ends[0], part);
            var last = ends.Length == 2 ? CharacterNumber(ends[1], part) : first;
            if (last < first)
            {
                throw new FormatException($"--characters: the range '{part}' runs backwards.");
            }

            // Both ends have passed CharacterNumber, so the range cannot outgrow the catalogue.
            // Numbers already listed are skipped: '3-5,4-6' adds 3, 4, 5 and then only 6.
            numbers.AddRange(Enumerable.Range(first, last - first + 1).Where(n => !numbers.Contains(n)));
        }

        // Empty entries are dropped by the split, so text such as ',' or '' gets here with nothing
        // collected.
        return numbers.Count > 0 ? numbers : throw new FormatException("--characters names no character.");
    }

    /// <summary>
    /// Looks up each comma-separated name, drops repeats and throws FormatException for an unknown
    /// name or an empty list.
    /// </summary>
    internal static IReadOnlyList<SkillLevel> SkillList(string text)
    {
        // The query is lazy; ToList runs it here, so an unknown name throws inside this call,
        // where the action's catch can turn it into a message.
        var levels = text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(name => SkillLevel.Named(name) ?? throw new FormatException($"--skills: there is no skill level '{name}'. Known levels: {string.Join(", ", SkillLevel.All.Select(s => s.Name))}."))
            .Distinct()
            .ToList();
        return levels.Count > 0 ? levels : throw new FormatException("--skills names no skill level.");
    }

    /// <summary>
    /// NumberStyles.None takes digits only, with no sign or spaces, so a parsed number cannot be
    /// negative and only the upper bound needs a test. The message quotes the whole part, such as
    /// '5-x', rather than the failing end.
    /// </summary>
    private static int CharacterNumber(string token, string part) =>
        int.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n < CharacterCatalogue.CharacterCount
            ? n
            : throw new FormatException($"--characters: '{part}' is not a character number from 0 to {CharacterCatalogue.CharacterCount - 1}.");

    /// <summary>
    /// Prints 1.5 with a point whatever the system's culture, in the form the option itself
    /// accepts.
    /// </summary>
    private static string Shown(double value) => value.ToString(CultureInfo.InvariantCulture);
}
