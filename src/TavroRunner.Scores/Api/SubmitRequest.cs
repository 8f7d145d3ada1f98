namespace TavroRunner.Scores.Api;

/// <summary>One finished run: its whole score, its running time in seconds (revives included), the character
/// number and the client's own id for the run, which makes a resent report count once.</summary>
internal sealed record SubmitRequest(double Score, double RunSeconds, int Character, string ClientRunId);
