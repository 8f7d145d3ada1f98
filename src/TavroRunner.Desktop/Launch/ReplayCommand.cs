/*
 * Builds the replay subcommand and turns its parsed words into one checked ReplayOptions. Create
 * declares the arguments and sets an action that first swaps a simulation report for a replay file
 * when --run is given, then passes the options through Check. A problem found on the way goes to
 * the fail callback as one sentence; otherwise the replay callback runs, and the callback's return
 * value becomes the exit code.
 */
using System.CommandLine;
using TavroRunner.Simulation.Planning;

namespace TavroRunner.Desktop.Launch;

/// <summary>
/// <c>tavro-runner replay FILE</c>: watches a replay in the window, or with <c>--headless</c> plays it again and
/// prints what it came to. Its mistakes are one line on stderr and exit code 2, like the game's own options.
/// </summary>
internal static class ReplayCommand
{
    public const string Name = "replay";

    /// <summary>
    /// The callbacks decide what failing and replaying mean, so this method neither prints nor
    /// opens a window; both run only when the command is invoked, not while it is built.
    /// </summary>
    public static Command Create(Func<string, int> fail, Func<ReplayOptions, int> replay)
    {
        var files = new Argument<string[]>("FILE") { Description = "The replay file (.tvrp); with --headless, one or more", Arity = ArgumentArity.OneOrMore };
        var headless = new Option<bool>("--headless") { Description = "Play it again without a window and print the run's result as JSON (exit code 3 if it differs from the recorded one)" };
        var frames = NumberOption.Create<int>("--frames", "Window only: frames to show before leaving", "N");
        var screenshot = new Option<string>("--screenshot") { Description = "Window only: save the window as PNG after --frames frames and leave", HelpName = "PATH" };
        var maxFps = NumberOption.Create<int>("--max-fps", "Window only: draw at most N frames a second", "N");
        var at = NumberOption.Create<double>("--at", "Window only: open at this many seconds into the replay", "SECONDS");
        var run = NumberOption.Create<int>("--run", "With a simulation's runs.csv (or its directory) as FILE: play that run again and show it", "N");
        var command = new Command(Name, "Watch a replay in the window, or check replays with --headless") { files, headless, frames, screenshot, maxFps, at, run };
        command.SetAction(parsed =>
        {
            var paths = parsed.GetValue(files) ?? [];
            // This comes before Check because it replaces the path: Check and the replay callback
            // then see the rebuilt replay, and --run works with or without --headless.
            if (parsed.GetValue(run) is { } number)
            {
                if (paths.Length != 1)
                {
                    return fail("--run takes one simulation report: its runs.csv or its directory.");
                }

                try
                {
                    // Only a FormatException becomes a one-line message here; any other exception
                    // from the rebuild leaves the action.
                    paths = [RunRebuild.WriteReplay(paths[0], number)];
                }
                catch (FormatException e)
                {
                    return fail(e.Message);
                }
            }

            var options = new ReplayOptions
            {
                Paths = paths,
                Headless = parsed.GetValue(headless),
                Frames = parsed.GetValue(frames),
                ScreenshotPath = parsed.GetValue(screenshot),
                MaxFramesPerSecond = parsed.GetValue(maxFps),
                StartSeconds = parsed.GetValue(at),
            };
            return Check(options) is { } problem ? fail(problem) : replay(options);
        });
        return command;
    }

    /// <summary>
    /// Returns the first problem as a sentence, or null when the options can run. Later code relies
    /// on it: the launcher takes the first path without looking and needs at least one exit code to
    /// compare.
    /// </summary>
    internal static string? Check(ReplayOptions options)
    {
        if (options.Paths.Count == 0 || options.Paths.Any(string.IsNullOrWhiteSpace))
        {
            return "replay needs the path of a replay file.";
        }

        // The files take every word the options do not, so a mistyped option or one of the game's would be looked for as a replay.
        if (options.Paths.FirstOrDefault(p => p.StartsWith("--", StringComparison.Ordinal) && !File.Exists(p)) is { } unknown)
        {
            // A file that really exists under a name starting with two dashes gets past this test
            // and is replayed.
            return $"replay has no option '{unknown}'; its options are --headless, --frames, --screenshot, --max-fps, --at and --run.";
        }

        if (!options.Headless && options.Paths.Count > 1)
        {
            return "the window shows one replay at a time; give one file, or check several with --headless.";
        }

        // The test is for being given, not for a value, so --max-fps 0 is refused with --headless
        // too.
        if (options.Headless && (options.Frames is not null || options.ScreenshotPath is not null || options.MaxFramesPerSecond is not null || options.StartSeconds is not null))
        {
            return "--frames, --screenshot, --max-fps and --at need a window; leave out --headless.";
        }

        // A null does not match the pattern, so leaving --frames out passes; 0 fails, while 1 and
        // MaxFrames itself are accepted.
        if (options.Frames is < 1 or > Automation.ScriptRunner.MaxFrames)
        {
            return $"--frames must be from 1 to {Automation.ScriptRunner.MaxFrames}, not {options.Frames}.";
        }

        if (options.MaxFramesPerSecond is < 0)
        {
            return $"--max-fps must be 0 (no limit) or more, not {options.MaxFramesPerSecond}.";
        }

        // NaN compares false with everything, so the sign test alone would let it through;
        // IsFinite stops it and both infinities.
        if (options.StartSeconds is { } seconds && (!double.IsFinite(seconds) || seconds < 0))
        {
            return $"--at must be 0 seconds or more, not {seconds}.";
        }

        return options.ScreenshotPath is { } shot ? OutputPaths.PngFileProblem("--screenshot", shot) : null;
    }
}
