namespace TavroRunner.Scores.Operators;

/// <summary>One of a player's runs for an operator: where it stands (pending, verified, refused with the refusal's
/// code) and whether a replay of it is kept.</summary>
internal sealed record PlayerRun(string Board, string ClientRunId, long Score, double RunSeconds, int Character, DateTimeOffset SubmittedAt,
    DateTimeOffset? RemovedAt, string? RunId, string State, string? Refusal, bool HasReplay);
