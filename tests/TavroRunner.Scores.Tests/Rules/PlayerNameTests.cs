/*
 * Checks PlayerName.Normalize from both sides with two tables of labelled names. Names in the
 * first must come back exactly as written apart from the outer spaces, while names in the second
 * must yield null and a reason. The tables share many characters, such as joiners, variation
 * selectors, tags and combining marks, so a rule that bans or allows one of them everywhere fails
 * one of the tests.
 */
using TavroRunner.Scores.Rules;

namespace TavroRunner.Scores.Tests.Rules;

public sealed class PlayerNameTests
{
    /// <summary>
    /// Context makes these legal: the joiners follow a virama, a Persian letter or an emoji. The
    /// last row fixes how length is counted: 24 families of 8 UTF-16 units make 192 units but only
    /// 24 visible characters.
    /// </summary>
    public static TheoryData<string, string> RealNames => new()
    {
        { "Persian with a half-space (ZWNJ)", "می\u200Cخواهم" },
        { "Devanagari with an explicit half form (ZWJ)", "क्\u200Dष" },
        { "Malayalam chillu with ZWNJ after the virama", "ന്\u200Cമ" },
        { "the ZWJ family emoji", "👨\u200D👩\u200D👧\u200D👦" },
        { "the rainbow flag", "🏳\uFE0F\u200D🌈 Ana" },
        { "an emoji with a skin tone", "👍🏽 Bo" },
        { "a heart drawn as emoji", "❤\uFE0F Ana" },
        { "a keycap", "1\uFE0F\u20E3 Ana" },
        { "a decomposed accent", "Zoe\u0308" },
        { "Hindi", "नमस्ते" },
        { "Scotland's flag (a tag sequence)", "🏴\U000E0067\U000E0062\U000E0073\U000E0063\U000E0074\U000E007F" },
        { "24 family emoji, each one character", string.Concat(Enumerable.Repeat("👨\u200D👩\u200D👧", 24)) },
    };

    /// <summary>
    /// The last two rows put the limit between 24 and 25 characters, for letters and emoji alike.
    /// </summary>
    public static TheoryData<string, string> InvisibleOrBroken => new()
    {
        { "Hangul filler", "\u3164" },
        { "blank Braille pattern", "\u2800\u2800" },
        { "Hangul choseong and jungseong fillers", "\u115F\u1160" },
        { "a trailing combining grapheme joiner", "Ana\u034F" },
        { "20 stacked combining marks", "a" + new string('\u0301', 20) },
        { "five different stacked marks", "a\u0300\u0301\u0302\u0303\u0304" },
        { "the same mark twice", "a\u0301\u0301" },
        { "a mark on nothing", "\u0301Ana" },
        { "a zero-width space", "zero\u200Bwidth" },
        { "a right-to-left override", "right\u202Eleft" },
        { "ZWJ between Latin letters", "A\u200Dna" },
        { "ZWNJ between Latin letters", "A\u200Cna" },
        { "a trailing ZWJ", "Ana\u200D" },
        { "a lone joiner", "\u200D" },
        { "a variation selector on nothing", "\uFE0F" },
        { "a tag outside a flag", "Ana\U000E0067" },
        { "a control character", "a\u0007b" },
        { "only spaces", "   " },
        { "25 letters", new string('x', 25) },
        { "25 family emoji", string.Concat(Enumerable.Repeat("👨\u200D👩\u200D👧", 25)) },
    };

    [Theory]
    [MemberData(nameof(RealNames))]
    public void A_real_name_in_its_own_script_is_accepted_as_written(string why, string name)
    {
        var kept = PlayerName.Normalize($" {name} ", out var problem);

        Assert.True(problem is null, $"{why}: {problem}");
        Assert.Equal(name, kept);
    }

    [Theory]
    [MemberData(nameof(InvisibleOrBroken))]
    public void A_name_that_draws_as_nothing_or_hides_characters_is_refused_with_a_reason(string why, string name)
    {
        var kept = PlayerName.Normalize(name, out var problem);

        Assert.True(kept is null, $"{why} was accepted");
        Assert.False(string.IsNullOrWhiteSpace(problem));
    }
}
