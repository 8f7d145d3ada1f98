namespace TavroRunner.Scores.Storage;

/// <summary>A submitted run with its replay, which a verifier plays again before the run counts on its board (for all
/// time, and its week's when weekly boards are on).</summary>
internal sealed record RunReport(string PlayerId, string Board, string ClientRunId, long Score, double RunSeconds, int Character, byte[] Replay);
