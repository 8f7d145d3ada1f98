using System.CommandLine;
using TavroRunner.Desktop.Automation;
using TavroRunner.Engine.Platform;
using TavroRunner.Game.Scenes;
using TavroRunner.Game.Sdks.GameServices;
using TavroRunner.Simulation;

namespace TavroRunner.Desktop.Launch;

/// <summary>
/// The command line of <c>tavro-runner</c>. Every mistake in it is one clear line on stderr and exit code 2,
/// before any window opens.
/// </summary>
public static class LaunchCommand
{
    public const int BadArgumentsExitCode = 2;

    private const string ProgramName = "tavro-runner";

    /// <summary>Parses and checks the arguments, then launches the game; returns the process exit code.</summary>
    /// <remarks>
    /// Nothing the simulator defines is named here, not even in the signature, so a player's launch never loads
    /// its library: it joins only when the arguments name it.
    /// </remarks>
    public static int Run(string[] args, TextWriter errors, Func<LaunchOptions, int> launch) =>
        PlainGameArguments.TryRead(args) is { } options ? Start(options, errors, launch) : ParseFully(args, errors, launch);

    /// <inheritdoc cref="Run(string[], TextWriter, Func{LaunchOptions, int})"/>
    /// <param name="simulate">Runs <c>simulate</c> once its options are checked; the real one when null.</param>
    /// <param name="replay">Runs <c>replay</c> once its options are checked; the real one when null.</param>
    public static int Run(string[] args, TextWriter errors, Func<LaunchOptions, int> launch, Func<SimulationRequest, int>? simulate = null,
        Func<ReplayOptions, int>? replay = null) =>
        PlainGameArguments.TryRead(args) is { } options ? Start(options, errors, launch) : Run(args, errors, launch, fail => ToolCommands(fail, errors, simulate, replay));

    /// <summary>The command line read by the command-line library: anything but the game's own options plainly given.</summary>
    /// <remarks>A method apart, so a launch the plain reading takes never loads the library.</remarks>
    internal static int ParseFully(string[] args, TextWriter errors, Func<LaunchOptions, int> launch) =>
        Run(args, errors, launch, fail => ToolCommands(fail, errors, simulate: null, replay: null));

    private static int Start(LaunchOptions options, TextWriter errors, Func<LaunchOptions, int> launch)
    {
        ArgumentNullException.ThrowIfNull(errors);
        ArgumentNullException.ThrowIfNull(launch);
        return Check(options) is { } problem ? Fail(errors, problem) : launch(options);
    }

    private static Command[] ToolCommands(Func<string, int> fail, TextWriter errors, Func<SimulationRequest, int>? simulate, Func<ReplayOptions, int>? replay) =>
    [
        SimulateCommand.Create(fail, simulate ?? SimulateLauncher.Simulate, SimulateLauncher.ServeWorker),
        ReplayCommand.Create(fail, replay ?? (options => ReplayLauncher.Replay(options, Console.Out, errors))),
    ];

    /// <param name="toolCommands">The simulator's and the replay checker's commands, made only when the arguments may name them.</param>
    private static int Run(string[] args, TextWriter errors, Func<LaunchOptions, int> launch, Func<Func<string, int>, Command[]> toolCommands)
    {
        ArgumentNullException.ThrowIfNull(errors);
        ArgumentNullException.ThrowIfNull(launch);
        var dataDir = new Option<string>("--data-dir") { Description = "Directory of the saved game and the log (default: the platform's data directory)", HelpName = "DIR" };
        var scene = new Option<string>("--scene") { Description = "Scene to open instead of the default", HelpName = "NAME" };
        var seed = WholeNumber("--seed", "Random seed, to repeat a run exactly");
        var dev = new Option<bool>("--dev") { Description = "Development build: debug tools may show" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window at 60 frames per game second" };
        var frames = WholeNumber("--frames", "Frames to run before leaving");
        var screenshot = new Option<string>("--screenshot") { Description = $"Save the window as PNG after --frames frames (default {LaunchOptions.DefaultScreenshotFrames}) and leave", HelpName = "PATH" };
        var script = new Option<string>("--script") { Description = "Run an automation script and print one JSON line per step", HelpName = "FILE" };
        var autoplay = new Option<bool>("--autoplay") { Description = "The run plays itself" };
        var maxFps = WholeNumber("--max-fps", "Window only: draw at most N frames a second; 0 draws as fast as it can, without vsync");
        var playerName = new Option<string>("--player-name") { Description = "Name to play under on the leaderboard, kept for later launches", HelpName = "NAME" };
        var scoreServer = new Option<string>("--score-server") { Description = "Report runs to this score server (default: the one services.json names, else none)", HelpName = "URL" };
        var exportArt = new Option<string>("--export-art") { Description = "Write the generated art as PNG files and leave", HelpName = "DIR" };

        // A new option works here at once; a player's launch that names it is read here too until PlainGameArguments knows it.
        Option[] gameOptions = [dataDir, scene, seed, dev, headless, frames, screenshot, script, autoplay, maxFps, playerName, scoreServer, exportArt];
        var root = new RootCommand("Tavro Runner: an endless runner.");
        foreach (var option in gameOptions)
        {
            root.Options.Add(option);
        }

        root.SetAction(parsed =>
        {
            var options = new LaunchOptions
            {
                DataDirectory = parsed.GetValue(dataDir),
                Scene = parsed.GetValue(scene),
                Seed = parsed.GetValue(seed),
                Development = parsed.GetValue(dev),
                Headless = parsed.GetValue(headless),
                Frames = parsed.GetValue(frames),
                ScreenshotPath = parsed.GetValue(screenshot),
                ScriptPath = parsed.GetValue(script),
                Autoplay = parsed.GetValue(autoplay),
                MaxFramesPerSecond = parsed.GetValue(maxFps),
                PlayerName = parsed.GetValue(playerName),
                ScoreServer = parsed.GetValue(scoreServer),
                ExportArtDirectory = parsed.GetValue(exportArt),
            };
            return Start(options, errors, launch);
        });

        // Response files are off: a value starting with '@' (a scene, a path) is that value, never a file to read.
        var configuration = new ParserConfiguration { ResponseFileTokenReplacer = null };
        var result = root.Parse(args, configuration);

        // Building the simulator's options takes a fair share of a window's start-up, and a player's launch
        // never names it: it joins only when the game's own options do not take the arguments, or help is asked.
        if (result.Errors.Count > 0 || !ReferenceEquals(result.Action, root.Action))
        {
            foreach (var command in toolCommands(problem => Fail(errors, problem)))
            {
                root.Subcommands.Add(command);
            }
            result = root.Parse(args, configuration);
        }

        if (result.Errors.Count > 0)
        {
            return Fail(errors, result.Errors[0].Message);
        }

        // A command goes on with its own options only: the game's, given before it, would be dropped unsaid.
        if (!ReferenceEquals(result.CommandResult.Command, root) && Given(result, gameOptions) is [_, ..] given)
        {
            var command = result.CommandResult.Command.Name;
            return Fail(errors, $"{command} comes first and takes only its own options, not the game's {string.Join(", ", given)}; write '{ProgramName} {command} ...'.");
        }

        return result.Invoke();
    }

    /// <summary>The names of the options the arguments gave (none left at a default).</summary>
    /// <remarks>A loop, not a query: nothing else on a player's launch needs the framework's query library.</remarks>
    private static List<string> Given(ParseResult result, Option[] options)
    {
        var given = new List<string>();
        foreach (var option in options)
        {
            if (result.GetResult(option) is { Implicit: false })
            {
                given.Add(option.Name);
            }
        }

        return given;
    }

    /// <summary>
    /// Whether these arguments most likely launch the game in a window, told from the words alone before they
    /// are parsed: nothing that runs without one (headless, the art export, the simulator, replay checks, help) is named. A
    /// wrong guess costs only time: a window made for nothing is closed unshown, and one not made ahead is made
    /// when it is needed.
    /// </summary>
    internal static bool MayOpenWindow(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // The replay viewer makes its window itself, on the thread it runs on.
        if (args is [SimulateCommand.Name or ReplayCommand.Name, ..])
        {
            return false;
        }

        foreach (var arg in args)
        {
            if (arg is "--headless" or "--export-art" or "--help" or "-h" or "-?" or "/?" or "/h" or "--version")
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether the arguments name a script, whose JSON lines then have stdout to themselves.</summary>
    internal static bool NamesScript(string[] args) =>
        Array.Exists(args, arg => arg == "--script" || arg.StartsWith("--script=", StringComparison.Ordinal) || arg.StartsWith("--script:", StringComparison.Ordinal));

    /// <summary>What is wrong with a combination of options, or null when they can run.</summary>
    internal static string? Check(LaunchOptions options)
    {
        if (options.Frames is < 0)
        {
            return $"--frames must be 0 or more, not {options.Frames}.";
        }

        if (options.MaxFramesPerSecond is < 0)
        {
            return $"--max-fps must be 0 (no limit) or more, not {options.MaxFramesPerSecond}.";
        }

        if (options.Headless && options.MaxFramesPerSecond is not null)
        {
            return "--max-fps needs a window; leave out --headless.";
        }

        if (options.Frames > ScriptRunner.MaxFrames)
        {
            return $"--frames takes at most {ScriptRunner.MaxFrames} frames, not {options.Frames}.";
        }

        if (options.DataDirectory is { } data && OutputPaths.DirectoryProblem("--data-dir", data) is { } dataProblem)
        {
            return dataProblem;
        }

        if (options.PlayerName is { } player && !LocalProfileNames.Check(player, out var badName))
        {
            return $"--player-name: {badName}";
        }

        if (options.ScoreServer is { } server && OnlineServicesSettings.Parse(server, out var unusable) is null)
        {
            return $"--score-server '{server}' cannot be used: {unusable}.";
        }

        var scenes = GameScenes.CreateRegistry();
        if (options.Scene is { } name && !scenes.Contains(name))
        {
            return $"There is no scene named '{name}'. Known scenes: {string.Join(", ", scenes.Names)}.";
        }

        if (options.ScriptPath is { } named && (string.IsNullOrWhiteSpace(named) || named.Contains('\0', StringComparison.Ordinal)))
        {
            return "--script needs the path of a script file.";
        }

        if (options.ScriptPath is { } path && RegularFile.Read(path, ScriptRunner.MaxScriptBytes) is { Status: not FileReadStatus.Read } script)
        {
            return script.Problem is { } scriptProblem ? $"--script: '{path}' {scriptProblem}." : $"The script file '{path}' does not exist.";
        }

        if (options.ExportArtDirectory is { } art && OutputPaths.DirectoryProblem("--export-art", art) is { } artProblem)
        {
            return artProblem;
        }

        if (options.Headless && options.ScreenshotPath is not null)
        {
            return "--screenshot needs a window; leave out --headless.";
        }

        if (options.ScreenshotPath is { } shot && OutputPaths.PngFileProblem("--screenshot", shot) is { } shotProblem)
        {
            return shotProblem;
        }

        if (options.ScreenshotPath is not null && options.Frames == 0)
        {
            return "--screenshot needs at least one frame; give --frames 1 or more.";
        }

        if (options.Headless && options.ScriptPath is null && options.Frames is null)
        {
            return "--headless needs --script FILE or --frames N.";
        }

        return null;
    }

    /// <summary>An option taking a whole number, which says so in plain words when it gets something else.</summary>
    private static Option<int?> WholeNumber(string name, string description) => NumberOption.Create<int>(name, description);

    /// <summary>
    /// Returns the code after printing, so a caller can refuse and leave in one expression. Frames
    /// of -5 gives 'tavro-runner: --frames must be 0 or more, not -5. (see --help)'.
    /// </summary>
    private static int Fail(TextWriter errors, string message)
    {
        errors.WriteLine($"{ProgramName}: {message} (see --help)");
        return BadArgumentsExitCode;
    }
}
