namespace TavroRunner.Game.Roster;

/// <summary>How a character is locked. Stored as a 32-bit integer; the numbers match the selection actions.</summary>
public enum Locked
{
    None = 0,
    Coins = 1,
    Videos = 2,
    tikTokLink = 3,
    quilloGameLink = 4,
}
