namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>The top of an online board, and this player's own place when they have one.</summary>
public sealed record OnlineBoard(IReadOnlyList<OnlineBoardEntry> Top, OnlineBoardEntry? Own);
