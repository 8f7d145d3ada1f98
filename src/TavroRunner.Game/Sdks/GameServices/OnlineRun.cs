namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>What the score server checks a finished run by, besides its board and score: its scoring time (revives
/// included), the character it was run with, and the name the player plays under.</summary>
public sealed record OnlineRun(double RunSeconds, int Character, string? PlayerName);
