namespace TavroRunner.Scores.Storage;

/// <summary>One of a player's own runs as the player sees it: where it stands and, when refused, why.</summary>
internal sealed record OwnRun(string RunId, string ClientRunId, long Score, double RunSeconds, int Character, DateTimeOffset SubmittedAt,
    string State, string? Refusal, string? Detail);
