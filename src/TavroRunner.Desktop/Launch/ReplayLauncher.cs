/*
 * Plays recorded runs again, either as a headless check or in a window, and returns the process
 * exit code. The headless path reads each file, simulates it through ReplayCheck and writes a JSON
 * line to the output, with failures going to the error writer. The window path reads and checks
 * the one replay first, then opens, runs and closes the window on the window thread. Both expect
 * options that ReplayCommand.Check has accepted.
 */
using System.Text.Json;
using TavroRunner.Game.Replays;
using TavroRunner.Game.Run;

namespace TavroRunner.Desktop.Launch;

/// <summary>Runs <c>replay</c>: a replay played again headless with its result printed, or watched in the window.</summary>
internal static class ReplayLauncher
{
    /// <summary>The exit code when a replay plays again to another result than the one it recorded.</summary>
    public const int DiffersExitCode = 3;

    /// <summary>Checks each file in turn, one JSON line each: exit code 2 when a file cannot be replayed, else 3 when one differs.
    /// Without --headless, shows the one replay in the window.</summary>
    public static int Replay(ReplayOptions options, TextWriter output, TextWriter errors)
    {
        if (!options.Headless)
        {
            return Watch(options, errors);
        }

        // ToList runs each check exactly once; left lazy, Contains and Max would each replay the
        // files and print their lines again. A bad file does not stop the ones after it.
        var exits = options.Paths.Select(path => CheckFile(path, output, errors)).ToList();
        // The bad-file code is looked for first because it is the smaller number: exits 0, 3, 2
        // give 2, where Max would give 3. Without it, 0 and 3 give 3.
        return exits.Contains(LaunchCommand.BadArgumentsExitCode) ? LaunchCommand.BadArgumentsExitCode : exits.Max();
    }

    /// <summary>The replay in a window of its own, which closes when the viewer leaves it. Nothing of the player's is opened.</summary>
    private static int Watch(ReplayOptions options, TextWriter errors)
    {
        var path = options.Paths[0];
        Replay replay;
        try
        {
            replay = ReplayFile.Read(path);
            // Checked before any window exists, so a replay that cannot be staged ends as one
            // error line.
            ReplayStage.Check(replay);
        }
        catch (Exception e) when (e is ReplayFormatException or ReplayRulesException or IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"tavro-runner: {e.Message}");
            return LaunchCommand.BadArgumentsExitCode;
        }

        var log = new Engine.Platform.MemoryLog();
        var windowThread = new WindowThread();
        var placement = Path.Combine(Engine.Platform.DataDirectories.ConfigDirectory(GameFiles.AppFolderName), Window.WindowPlacement.FileName);
        using var window = new Window.GameWindow(log, placement, windowThread.Window)
        {
            MaxFramesPerSecond = options.MaxFramesPerSecond,
        };
        // Opening, running and closing all happen inside this one call, and the lambda's result is
        // the exit code.
        return windowThread.Invoke(() =>
        {
            try
            {
                // Kept outside the try with the finally, so Close is not called for a window that
                // failed to open.
                window.Open(quiet: true);
            }
            catch (InvalidOperationException e)
            {
                errors.WriteLine($"tavro-runner: {e.Message}");
                return GameLauncher.WindowFailedExitCode;
            }

            try
            {
                var audio = Audio.RaylibAudioOutput.Open(log, window.Notices);
                using var closeAudio = audio as IDisposable;
                // Declared after the audio, so it is disposed first, while its output is still
                // open; the window closes after both.
                using var playback = new ReplayPlayback(replay, log, audio);
                if (options.StartSeconds is { } at)
                {
                    // SeekTo is given a share of the length: 30 seconds into a 120-second replay
                    // is 0.25. The tiny minimum keeps a zero-length replay from dividing by zero.
                    playback.SeekTo(at / Math.Max(replay.Seconds, 1e-9));
                }

                window.WatchOnly(playback);
                // A given frame count wins; otherwise a screenshot gets the default 120 frames,
                // and with neither the null lets the window run until it is closed.
                window.Run(options.Frames ?? (options.ScreenshotPath is null ? null : LaunchOptions.DefaultScreenshotFrames), options.ScreenshotPath);
                return 0;
            }
            finally
            {
                window.Close();
            }
        });
    }

    /// <summary>
    /// Reading and replaying fail separately: the first catch covers a file that cannot be read,
    /// the second one that was read but cannot be simulated, whose message adds the path.
    /// </summary>
    private static int CheckFile(string path, TextWriter output, TextWriter errors)
    {
        Replay replay;
        try
        {
            replay = ReplayFile.Read(path);
        }
        catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"tavro-runner: {e.Message}");
            return LaunchCommand.BadArgumentsExitCode;
        }

        try
        {
            return Check(path, replay, output);
        }
        catch (Exception e) when (e is ReplayRulesException or ReplayFormatException)
        {
            errors.WriteLine($"tavro-runner: '{path}' cannot be replayed. {e.Message}");
            return LaunchCommand.BadArgumentsExitCode;
        }
    }

    private static int Check(string path, Replay replay, TextWriter output)
    {
        var result = ReplayCheck.Check(replay);
        // When there is no new simulation result, the line shows the recorded outcome instead, so
        // its figures alone do not prove a replay took place; same and difference carry the
        // verdict.
        var outcome = result.Resimulated?.Outcome ?? replay.Outcome;
        // The property names here become the JSON keys, so renaming one changes the output for
        // whoever parses it. endedBy is null unless the run ended in death.
        var line = JsonSerializer.Serialize(new
        {
            replay = path,
            rules = replay.RulesVersion,
            character = replay.Character,
            steps = outcome.EndStep,
            score = outcome.Score,
            shown = GameManager.FormatScore((float)outcome.Score),
            coins = outcome.Coins,
            runSeconds = outcome.RunSeconds,
            endedBy = outcome.Ending == RunEnding.Death ? outcome.Cause : (int?)null,
            autopilot = replay.Traits.HasFlag(RunTraits.Autopilot),
            same = result.IsSame,
            difference = result.IsSame ? null : result.Detail,
        });
        output.WriteLine(line);
        return result.IsSame ? 0 : DiffersExitCode;
    }
}
