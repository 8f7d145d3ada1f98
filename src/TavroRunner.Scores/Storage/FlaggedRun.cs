namespace TavroRunner.Scores.Storage;

/// <summary>A flagged run for an operator's list: whose, which, where it stands, and what was noticed.</summary>
internal sealed record FlaggedRun(string RunId, string PlayerId, string PlayerName, string Board, long Score, string State, string Flag, string Detail,
    DateTimeOffset FlaggedAt);
