namespace TavroRunner.Game.Replays;

/// <summary>What checking a replay found.</summary>
/// <param name="Detail">The first difference in words, empty when there is none.</param>
/// <param name="Resimulated">The run as played again; null when the check stopped before playing.</param>
/// <param name="Jumps">Every take-off of the run played again, with its timing.</param>
/// <param name="Fingerprint">The run's jumps and revives as a hex SHA-256: equal for two replays of the same run, however padded.</param>
public sealed record ReplayCheckResult(ReplayDifference Difference, string Detail, Replay? Resimulated, IReadOnlyList<JumpTiming> Jumps, string Fingerprint)
{
    public bool IsSame => Difference == ReplayDifference.None;
}
