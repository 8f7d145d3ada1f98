namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>
/// The player's latest run as the score server has it: its score and where it stands, "pending" until the server
/// has played its replay again, then "verified" (it counts) or "refused".
/// </summary>
public sealed record OnlineRunStatus(long Score, string State);
