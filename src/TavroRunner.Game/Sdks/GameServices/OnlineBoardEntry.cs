namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>One place on the online board; <paramref name="When"/> is when the best was first reached.</summary>
public sealed record OnlineBoardEntry(long Rank, string Name, long Best, DateTimeOffset When);
