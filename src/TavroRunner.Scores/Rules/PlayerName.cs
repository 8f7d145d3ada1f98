using System.Buffers;
using System.Globalization;
using System.Text;

namespace TavroRunner.Scores.Rules;

/// <summary>
/// What a leaderboard name may be, after the Unicode guidance for identifiers and their security (UAX #31,
/// UTS #39): trimmed, 1 to <see cref="MaxLength"/> characters as a reader counts them, something visible in it, and
/// nothing that is invisible or could break or disguise the board's rows. The joiners ZWJ and ZWNJ are allowed
/// only where a script needs them: after a virama (Devanagari and the other Indic scripts), between letters of a
/// joining script (Persian, Arabic, Syriac), and ZWJ between two emoji (the family, the rainbow flag).
/// Variation selectors are allowed after a character they can change; a tag sequence only on a flag.
/// </summary>
internal static class PlayerName
{
    /// <summary>The longest name, in user-perceived characters (an emoji family counts as one).</summary>
    public const int MaxLength = 24;

    /// <summary>Code points a name may hold at most, whatever they make, so a name stays small to store and draw.</summary>
    public const int MaxCodePoints = 200;

    /// <summary>More combining marks than this on one letter are a pile, not a script (UTS #39 suggests four).</summary>
    public const int MaxStackedMarks = 4;

    private const int ZeroWidthJoiner = 0x200D;
    private const int ZeroWidthNonJoiner = 0x200C;

    /// <summary>The cleaned name, or null with the reason it was refused.</summary>
    public static string? Normalize(string raw, out string? problem)
    {
        var name = raw.Trim();
        var runes = new List<Rune>();
        for (var rest = name.AsSpan(); !rest.IsEmpty;)
        {
            if (Rune.DecodeFromUtf16(rest, out var rune, out var used) != OperationStatus.Done)
            {
                problem = "The name is not valid text.";
                return null;
            }
            runes.Add(rune);
            rest = rest[used..];
        }
        problem = runes.Count == 0 ? "The name is empty."
            : runes.Count > MaxCodePoints ? $"The name is longer than {MaxLength} characters."
            : FirstProblem(runes)
            ?? (!runes.Any(IsVisible) ? "The name has nothing visible in it."
            : new StringInfo(name).LengthInTextElements > MaxLength ? $"The name is longer than {MaxLength} characters." : null);
        return problem is null ? name : null;
    }

    private static string? FirstProblem(List<Rune> runes)
    {
        var marks = 0;
        for (var i = 0; i < runes.Count; i++)
        {
            var rune = runes[i];
            var category = Rune.GetUnicodeCategory(rune);
            if (IsFiller(rune))
            {
                return "The name holds a control or invisible character.";
            }
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark && !IsVariationSelector(rune))
            {
                marks++;
                if (i == 0 || marks > MaxStackedMarks || runes[i - 1] == rune)
                {
                    return "The name has combining marks stacked on nothing, on each other or over and over.";
                }
                continue;
            }
            marks = 0;
            var allowed = rune.Value switch
            {
                ZeroWidthJoiner => IsVirama(Before(runes, i)) || (IsPictographic(Before(runes, i)) && IsPictographic(After(runes, i))),
                ZeroWidthNonJoiner => IsVirama(Before(runes, i)) || (IsJoiningScript(Before(runes, i)) && IsJoiningScript(After(runes, i))),
                _ when IsVariationSelector(rune) => i > 0 && IsVisible(runes[i - 1]),
                // A tag sequence spells a subdivision flag after the black flag, and nothing else.
                >= 0xE0020 and <= 0xE007F => i > 0 && (runes[i - 1].Value == 0x1F3F4 || runes[i - 1].Value is >= 0xE0020 and <= 0xE007E),
                _ => category is not (UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                    or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate),
            };
            if (!allowed)
            {
                return rune.Value is ZeroWidthJoiner or ZeroWidthNonJoiner
                    ? "The name has a joiner where no script needs one."
                    : "The name holds a control or invisible character.";
            }
        }
        return null;
    }

    /// <summary>The character a joiner follows, looking past variation selectors, skin tones and marks.</summary>
    private static Rune? Before(List<Rune> runes, int index)
    {
        for (var i = index - 1; i >= 0; i--)
        {
            if (!IsModifier(runes[i]) || IsVirama(runes[i]))
            {
                return runes[i];
            }
        }
        return null;
    }

    private static Rune? After(List<Rune> runes, int index)
    {
        for (var i = index + 1; i < runes.Count; i++)
        {
            if (!IsModifier(runes[i]))
            {
                return runes[i];
            }
        }
        return null;
    }

    private static bool IsModifier(Rune rune) =>
        IsVariationSelector(rune) || rune.Value is >= 0x1F3FB and <= 0x1F3FF
        || Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;

    private static bool IsVariationSelector(Rune rune) => rune.Value is >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF;

    /// <summary>Letters, digits, punctuation and symbols show; spaces, marks alone and fillers do not.</summary>
    private static bool IsVisible(Rune rune) =>
        !IsFiller(rune) && Rune.GetUnicodeCategory(rune) is not (UnicodeCategory.SpaceSeparator or UnicodeCategory.NonSpacingMark
            or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.Format or UnicodeCategory.Control);

    /// <summary>Characters that draw as nothing though their category says otherwise: the Hangul fillers, the blank
    /// Braille pattern, the combining grapheme joiner, and the other default-ignorable letters and symbols.</summary>
    private static bool IsFiller(Rune rune) => rune.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x034F or 0x17B4 or 0x17B5
        or 0x180E or (>= 0x1BCA0 and <= 0x1BCA3) or (>= 0x1D173 and <= 0x1D17A);

    private static bool IsPictographic(Rune? rune) =>
        rune is { } r && r.Value >= 0x2000 && Rune.GetUnicodeCategory(r) is UnicodeCategory.OtherSymbol or UnicodeCategory.ModifierSymbol;

    /// <summary>Scripts whose letters join their neighbours, where ZWNJ keeps two apart (Persian's half-space).</summary>
    private static bool IsJoiningScript(Rune? rune) =>
        rune is { } r && Rune.IsLetter(r) && r.Value is (>= 0x0600 and <= 0x08FF) or (>= 0xFB50 and <= 0xFDFF) or (>= 0xFE70 and <= 0xFEFF)
            or (>= 0x1800 and <= 0x18AF) or (>= 0xA840 and <= 0xA87F) or (>= 0x10AC0 and <= 0x10AFF);

    /// <summary>The viramas (canonical combining class 9), after which both joiners choose how a conjunct is drawn.</summary>
    private static bool IsVirama(Rune? rune) => rune is { } r && s_viramas.Contains(r.Value);

    private static readonly HashSet<int> s_viramas =
    [
        0x094D, 0x09CD, 0x0A4D, 0x0ACD, 0x0B4D, 0x0BCD, 0x0C4D, 0x0CCD, 0x0D3B, 0x0D3C, 0x0D4D, 0x0DCA, 0x0E3A, 0x0EBA, 0x0F84, 0x1039,
        0x103A, 0x1714, 0x1715, 0x1734, 0x17D2, 0x1A60, 0x1B44, 0x1BAA, 0x1BAB, 0x1BF2, 0x1BF3, 0x2D7F, 0xA806, 0xA82C, 0xA8C4, 0xA953,
        0xA9C0, 0xAAF6, 0xABED, 0x10A3F, 0x11046, 0x11070, 0x1107F, 0x110B9, 0x11133, 0x11134, 0x111C0, 0x11235, 0x112EA, 0x1134D,
        0x11442, 0x114C2, 0x115BF, 0x1163F, 0x116B6, 0x1172B, 0x11839, 0x1193D, 0x1193E, 0x119E0, 0x11A34, 0x11A47, 0x11A99, 0x11C3F,
        0x11D44, 0x11D45, 0x11D97,
    ];
}
