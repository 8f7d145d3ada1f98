namespace TavroRunner.Scores.Api;

/// <summary>One place on a board; <paramref name="When"/> is when the best was first reached; <paramref name="RunId"/>
/// names the verified run that made it, whose replay GET /v1/runs/{runId}/replay serves.</summary>
internal sealed record BoardEntry(long Rank, string Name, long Best, DateTimeOffset When, string? RunId);
