namespace TavroRunner.Scores.Api;

/// <summary>One finished run: its whole score, its running time in seconds (revives included), the character
/// number, the client's own id for the run, which makes a resent report count once, and the run's replay file in
/// base64, which a verifier plays again before the run counts.</summary>
internal sealed record SubmitRequest(double Score, double RunSeconds, int Character, string ClientRunId, string Replay);
