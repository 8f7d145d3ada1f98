namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>One place on the online board; <paramref name="When"/> is when the best was first reached; <paramref name="RunId"/>
/// names the verified run behind it, whose replay the server serves (null for a best from before runs were verified).</summary>
public sealed record OnlineBoardEntry(long Rank, string Name, long Best, DateTimeOffset When, string? RunId = null);
