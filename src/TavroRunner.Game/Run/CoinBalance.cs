namespace TavroRunner.Game.Run;

/// <summary>
/// The coin arithmetic every part of the game uses: a balance never wraps round past the largest integer, and a
/// negative stored balance (an edited store) is shown and spent as none.
/// </summary>
public static class CoinBalance
{
    /// <summary>The coins a player has, from the stored balance.</summary>
    public static int Usable(int stored) => Math.Max(0, stored);

    /// <summary>The balance after <paramref name="amount"/> coins more, held at the largest integer instead of wrapping.</summary>
    public static int Add(int stored, int amount) => (int)Math.Clamp((long)Usable(stored) + amount, 0, int.MaxValue);
}
