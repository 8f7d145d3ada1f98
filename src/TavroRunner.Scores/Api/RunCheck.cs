using System.Globalization;
using TavroRunner.Scores.Hosting;
using TavroRunner.Scores.Rules;

namespace TavroRunner.Scores.Api;

/// <summary>What a submitted run must satisfy before it reaches the database.</summary>
internal sealed class RunCheck(ScoresOptions options)
{
    /// <summary>Longer than any session a person plays; also keeps the bound's arithmetic far from overflow.</summary>
    public const double MaxRunSeconds = 7 * 24 * 3600;

    public const int MaxRunIdLength = 64;

    private readonly RunScoreBound _bound = new(options.MaxSpeed, options.ScoreTolerance);

    public bool IsKnownBoard(string board) =>
        IsBoardId(board) && (options.Boards.Count == 0 || options.Boards.Contains(board, StringComparer.Ordinal));

    public static bool IsBoardId(string board) => board.Length is > 0 and <= 64 && board.All(IsIdCharacter);

    /// <summary>Why the request's shape is wrong (a 400), or null when it is well formed.</summary>
    public string? MalformedReason(SubmitRequest run)
    {
        if (run.ClientRunId.Length is 0 or > MaxRunIdLength || !run.ClientRunId.All(IsIdCharacter))
        {
            return $"clientRunId must be 1 to {MaxRunIdLength} letters, digits, '-' or '_'.";
        }
        if (!double.IsFinite(run.RunSeconds) || run.RunSeconds < 0 || run.RunSeconds > MaxRunSeconds)
        {
            return $"runSeconds must be a number from 0 to {MaxRunSeconds.ToString(CultureInfo.InvariantCulture)}.";
        }
        if (run.Character < 0 || run.Character > options.MaxCharacter)
        {
            return $"character must be from 0 to {options.MaxCharacter}.";
        }
        return null;
    }

    public const string ReplayTooLarge = "replay_too_large";

    /// <summary>Why the run's replay cannot be taken in (not base64: a 400; larger than MaxReplayBytes: a 413), or null with its bytes.</summary>
    public RunRefusal? ReplayProblem(SubmitRequest run, out byte[] replay)
    {
        replay = [];
        if (run.Replay.Length > Base64Length(options.MaxReplayBytes))
        {
            return new(ReplayTooLarge, $"A replay may be at most {options.MaxReplayBytes} bytes; this one is about {run.Replay.Length / 4 * 3}.");
        }
        var bytes = new byte[run.Replay.Length / 4 * 3];
        if (!Convert.TryFromBase64String(run.Replay, bytes, out var length) || length == 0)
        {
            return new("malformed", "replay must be the run's replay file in base64.");
        }
        if (length > options.MaxReplayBytes)
        {
            return new(ReplayTooLarge, $"A replay may be at most {options.MaxReplayBytes} bytes; this one is {length}.");
        }
        replay = bytes[..length];
        return null;
    }

    /// <summary>Characters of base64 that <paramref name="bytes"/> bytes take.</summary>
    public static int Base64Length(int bytes) => (bytes + 2) / 3 * 4;

    /// <summary>Why the score cannot have come from this run (a 422), or null when it can.</summary>
    public RunRefusal? RefusalReason(SubmitRequest run)
    {
        if (!double.IsFinite(run.Score) || run.Score < 0)
        {
            return new("negative", "The score must be a finite number of at least 0.");
        }
        if (run.Score != Math.Floor(run.Score))
        {
            return new("fraction", "The score must be a whole number.");
        }
        var most = Math.Floor(_bound.MaxScore(run.RunSeconds));
        if (run.Score > most)
        {
            return new("above_bound",
                $"A run of {run.RunSeconds.ToString("0.##", CultureInfo.InvariantCulture)} s scores at most {most.ToString(CultureInfo.InvariantCulture)}.");
        }
        return null;
    }

    private static bool IsIdCharacter(char c) => char.IsAsciiLetterOrDigit(c) || c is '-' or '_';
}
