namespace TavroRunner.Scores.Api;

/// <summary><paramref name="Counted"/> is false when this run had been sent already. <paramref name="State"/> is where
/// the run stands: pending until a verifier has played its replay, then verified or refused (see
/// GET .../players/me/runs). The player's best and rank are read apart, so a submission costs no ranking query.</summary>
internal sealed record SubmitResponse(bool Counted, string RunId, string State);
