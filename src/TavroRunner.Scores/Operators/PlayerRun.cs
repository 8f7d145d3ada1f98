namespace TavroRunner.Scores.Operators;

/// <summary>A player's run as an operator sees it: where verification stands (<c>pending</c>, <c>verified</c>,
/// <c>refused</c> with the verifier's words, <c>unverified</c> for a run from before replays) beside what it claims.</summary>
internal sealed record PlayerRun(string Board, string ClientRunId, long Score, double RunSeconds, int Character, DateTimeOffset SubmittedAt,
    DateTimeOffset? RemovedAt, string State, string? RefusalDetail);
