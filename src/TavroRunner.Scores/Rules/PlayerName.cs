using System.Buffers;
using System.Globalization;
using System.Text;

namespace TavroRunner.Scores.Rules;

/// <summary>What a leaderboard name may be: trimmed, 1 to 24 characters, nothing invisible or control-like that
/// could break or disguise the board's rows.</summary>
internal static class PlayerName
{
    public const int MaxLength = 24;

    /// <summary>The cleaned name, or null with the reason it was refused.</summary>
    public static string? Normalize(string raw, out string? problem)
    {
        var name = raw.Trim();
        if (name.Length == 0)
        {
            problem = "The name is empty.";
            return null;
        }
        var length = 0;
        for (var rest = name.AsSpan(); !rest.IsEmpty; length++)
        {
            if (Rune.DecodeFromUtf16(rest, out var rune, out var used) != OperationStatus.Done)
            {
                problem = "The name is not valid text.";
                return null;
            }
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned)
            {
                problem = "The name holds a control or invisible character.";
                return null;
            }
            rest = rest[used..];
        }
        if (length > MaxLength)
        {
            problem = $"The name is longer than {MaxLength} characters.";
            return null;
        }
        problem = null;
        return name;
    }
}
