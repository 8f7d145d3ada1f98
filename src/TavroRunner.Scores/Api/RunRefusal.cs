namespace TavroRunner.Scores.Api;

/// <summary>Why a run's score was refused: a short code for the metrics and the detail the client is shown.</summary>
internal sealed record RunRefusal(string Code, string Detail);
