namespace TavroRunner.Scores.Api;

/// <summary><paramref name="Counted"/> is false when this run had been counted already.</summary>
internal sealed record SubmitResponse(bool Counted, long Best, long Rank);
