namespace TavroRunner.Scores.Storage;

/// <summary>A pending run a verifier has leased: what it claims, and its replay.</summary>
/// <param name="Attempts">Leases this run has had, this one included: more than a few means it stops every verifier that takes it.</param>
internal sealed record ClaimedRun(string RunId, string PlayerId, string Board, long Score, double RunSeconds, int Character, long SubmittedAt,
    int Attempts, byte[] Replay);
