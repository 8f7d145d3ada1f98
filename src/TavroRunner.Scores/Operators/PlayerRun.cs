namespace TavroRunner.Scores.Operators;

internal sealed record PlayerRun(string Board, string ClientRunId, long Score, double RunSeconds, int Character, DateTimeOffset SubmittedAt,
    DateTimeOffset? RemovedAt);
