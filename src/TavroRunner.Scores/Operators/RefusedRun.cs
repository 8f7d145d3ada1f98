namespace TavroRunner.Scores.Operators;

/// <summary>A run the server would not count, and why: refused at submission, or flagged by verification.</summary>
internal sealed record RefusedRun(string PlayerId, string PlayerName, string Board, string ClientRunId, double Score, double RunSeconds,
    int Character, string Reason, DateTimeOffset At);
