using System.Text;

namespace TavroRunner.Game.Roster;

/// <summary>The names the player reads for the characters, made from their identifiers.</summary>
public static class CharacterNames
{
    /// <summary>Identifiers whose words are no name a player would know the character by.</summary>
    private static readonly Dictionary<PlayerType, string> s_spelledOut = new()
    {
        [PlayerType.defaultDino] = "DINO",
        [PlayerType.whiteDefaultDino] = "WHITE DINO",
        [PlayerType.coloredDefaultDino] = "GREEN DINO",
        [PlayerType.sanPatrick] = "SAINT PATRICK",
    };

    private static readonly string[] s_names = Array.ConvertAll(Enum.GetValues<PlayerType>(), t => s_spelledOut.GetValueOrDefault(t) ?? Words(t.ToString()));

    /// <summary>The identifier's words in capitals (<c>easterBunny</c> reads "EASTER BUNNY"), or the name spelled out where they read as code.</summary>
    public static string Of(PlayerType player) => (int)player >= 0 && (int)player < s_names.Length ? s_names[(int)player] : player.ToString();

    private static string Words(string identifier)
    {
        var name = new StringBuilder(identifier.Length + 4);
        for (var i = 0; i < identifier.Length; i++)
        {
            if (i > 0 && char.IsUpper(identifier[i]))
            {
                name.Append(' ');
            }

            name.Append(char.ToUpperInvariant(identifier[i]));
        }

        return name.ToString();
    }
}
