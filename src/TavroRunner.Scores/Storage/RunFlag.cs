namespace TavroRunner.Scores.Storage;

/// <summary>Something a verifier noticed about a run without refusing it: a short code and the reason in words.</summary>
internal sealed record RunFlag(string Flag, string Detail);
