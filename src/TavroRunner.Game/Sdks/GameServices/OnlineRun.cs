namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>What the score server checks a finished run by, besides its board and score: its scoring time (revives
/// included), the character it was run with, the name the player plays under, and its replay file (base64), which
/// the server plays again before the run counts.</summary>
public sealed record OnlineRun(double RunSeconds, int Character, string? PlayerName, string? Replay = null);
