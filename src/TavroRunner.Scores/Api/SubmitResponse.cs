namespace TavroRunner.Scores.Api;

/// <summary><paramref name="Counted"/> is false when this run had been counted already. The player's best and rank
/// are read apart (GET .../players/me), so a submission costs no ranking query.</summary>
internal sealed record SubmitResponse(bool Counted);
