namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>The top of an online board, this player's own place when they have one, and their latest run's standing.</summary>
public sealed record OnlineBoard(IReadOnlyList<OnlineBoardEntry> Top, OnlineBoardEntry? Own, OnlineRunStatus? LastRun = null);
