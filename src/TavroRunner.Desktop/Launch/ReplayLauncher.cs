using System.Text.Json;
using TavroRunner.Game.Replays;
using TavroRunner.Game.Run;

namespace TavroRunner.Desktop.Launch;

/// <summary>Runs <c>replay</c>: a replay played again headless with its result printed, or watched in the window.</summary>
internal static class ReplayLauncher
{
    /// <summary>The exit code when a replay plays again to another result than the one it recorded.</summary>
    public const int DiffersExitCode = 3;

    /// <summary>Checks each file in turn, one JSON line each: exit code 2 when a file cannot be replayed, else 3 when one differs.</summary>
    public static int Replay(ReplayOptions options, TextWriter output, TextWriter errors)
    {
        var exits = options.Paths.Select(path => CheckFile(path, output, errors)).ToList();
        return exits.Contains(LaunchCommand.BadArgumentsExitCode) ? LaunchCommand.BadArgumentsExitCode : exits.Max();
    }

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
        var outcome = result.Resimulated?.Outcome ?? replay.Outcome;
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
