namespace TavroRunner.Scores.Api;

/// <summary>One place on a board; <paramref name="When"/> is when the best was first reached.</summary>
internal sealed record BoardEntry(long Rank, string Name, long Best, DateTimeOffset When);
