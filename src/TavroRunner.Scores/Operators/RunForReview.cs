namespace TavroRunner.Scores.Operators;

/// <summary>
/// A run an operator may want to act on, and why: refused at submission (no run was kept, so no replay), refused
/// by a verifier, or flagged by one (<see cref="ReviewKind"/>). <see cref="Code"/> is the reason's short code,
/// <see cref="Reason"/> its words; <see cref="State"/> and <see cref="RunId"/> are the kept run's, null for a
/// refusal at submission. <see cref="Counts"/> says whether the run counts on the boards now (removing it would
/// change them).
/// </summary>
internal sealed record RunForReview(DateTimeOffset At, string Kind, string Code, string Reason, string PlayerId, string PlayerName, bool PlayerBanned,
    string Board, string ClientRunId, string? RunId, double Score, double RunSeconds, int Character, string? State, bool Removed, bool HasReplay)
{
    public bool Counts => State == Storage.RunState.Verified && !Removed && !PlayerBanned;
}
