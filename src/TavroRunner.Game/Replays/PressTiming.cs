namespace TavroRunner.Game.Replays;

/// <summary>
/// What a replay cannot prove but can hint at: a run whose every jump came closer to the ideal moment than people
/// manage. The autopilot presses within one step of it, always; the simulator's most practised player model
/// (reactions spread about 23 ms, jitter 12 ms, each press landing on the nearest frame) lands within 20 ms of it
/// 55% of the time, so thirty such jumps in a row happen to such a player about once in seventy million runs.
/// A run that does it is flagged for a person to look at, never refused: a replay proves only that the run was
/// played, not by whom.
/// </summary>
public static class PressTiming
{
    /// <summary>
    /// The line a jump's press must be closer to the ideal moment than: a step and a fifth, since the autopilot's
    /// presses, always within a step of it, land on the step's very edge now and then.
    /// </summary>
    public const double HumanLineSeconds = 0.02;

    /// <summary>Aimed jumps a run needs before its timing says anything: a few lucky presses say nothing.</summary>
    public const int MinimumJumps = 30;

    /// <summary>Whether every jump of the run was closer to the ideal moment than the line, over enough jumps to tell.</summary>
    public static bool IsInhuman(IReadOnlyList<JumpTiming> jumps)
    {
        ArgumentNullException.ThrowIfNull(jumps);
        return jumps.Count >= MinimumJumps && jumps.All(j => Math.Abs(j.SecondsFromIdeal) < HumanLineSeconds);
    }

    /// <summary>The flag's reason in words, for the operator's list.</summary>
    public static string Reason(IReadOnlyList<JumpTiming> jumps)
    {
        ArgumentNullException.ThrowIfNull(jumps);
        var worst = jumps.Count == 0 ? 0 : jumps.Max(j => Math.Abs(j.SecondsFromIdeal));
        return $"All {jumps.Count} jumps came within {worst * 1000:F1} ms of the ideal moment (people stay within {HumanLineSeconds * 1000:F0} ms for {MinimumJumps} jumps about once in seventy million runs).";
    }
}
