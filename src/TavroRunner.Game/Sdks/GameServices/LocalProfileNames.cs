namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>What a player may call their local profile: shown on the board, so short and plainly printable.</summary>
public static class LocalProfileNames
{
    public const int MaxLength = 20;

    /// <summary>Whether <paramref name="name"/> can be a profile name; <paramref name="problem"/> says why not, in the player's words.</summary>
    public static bool Check(string? name, out string problem)
    {
        var trimmed = name?.Trim() ?? "";
        if (trimmed.Length == 0)
        {
            problem = "A player name needs at least one letter or digit.";
            return false;
        }

        if (trimmed.Length > MaxLength)
        {
            problem = $"A player name has at most {MaxLength} characters; '{trimmed}' has {trimmed.Length}.";
            return false;
        }

        if (trimmed.AsSpan().ContainsAnyExceptInRange(' ', '~'))
        {
            problem = "A player name uses plain letters, digits, spaces and punctuation only.";
            return false;
        }

        problem = "";
        return true;
    }
}
