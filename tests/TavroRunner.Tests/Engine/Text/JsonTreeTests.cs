/*
 * Holds JsonTree to the behaviour of System.Text.Json by parsing the same text with both and
 * comparing the outcomes. JsonDocument is the reference: where it throws, JsonTree must throw a
 * FormatException, and where it parses, AssertSame walks the two trees in step. The short texts
 * probe edge cases in strict and lenient mode, while the embedded character data tries a whole
 * document. Lone surrogates have a test of their own with a fixed expectation.
 */
using System.Text.Json;
using TavroRunner.Engine.Text;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Tests.Engine.Text;

/// <summary>The engine's JSON reader against the framework's: the same texts accepted, read to the same values.</summary>
public class JsonTreeTests
{
    /// <summary>
    /// The last two texts nest arrays 64 and 65 deep, on either side of the framework's default
    /// depth limit of 64, so the reader must give up at the same depth.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        "", "  ", "1", "-0", "01", "1.", ".5", "-", "+1", "1e5", "-2.5E+3", "1e", "0x10", "Infinity",
        "true", "tru", "truex", "null", "nul", "false ",
        "\"\"", "\"\\u00e9\\n\\t\\/\\\\\\\"\"", "\"\\ud83d\\ude00\"", "\"\\x\"", "\"\\u12\"", "\"tab\there\"", "\"open", "'x'",
        "[]", "[1,]", "[,]", "[1,,2]", "[1 2]", "[\"a\"\n,\n\"b\"]", "[1]x", "1 2", "\u00a01",
        "{}", "{\"a\":1,}", "{,}", "{\"a\" 1}", "{a:1}", "{\"a\":}", "{\"a\":1,\"a\":[2]}", "{\"w\\u0069dth\": 3}",
        "// note\n1", "/* note */ [1, /* between */ 2] // end", "/* open", "[1 /]", "[1 /* before */, 2]", "{\"a\" /* here */ : 1}", "{\"a\": /* here */ 1}",
        new string('[', 64) + new string(']', 64), new string('[', 65) + new string(']', 65),
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Reads_every_text_as_the_framework_does_with_and_without_comments_and_trailing_commas(string text)
    {
        // The mode can change the verdict: "[1,]" is refused when strict and is an array of one
        // item when lenient.
        foreach (var lenient in new[] { false, true })
        {
            var options = lenient ? new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip } : default;
            // Stays null when the framework refuses the text, which selects the branch that
            // expects an error.
            JsonDocument? expected = null;
            try
            {
                expected = JsonDocument.Parse(text, options);
            }
            catch (JsonException)
            {
            }

            if (expected is null)
            {
                var error = Assert.Throws<FormatException>(() => JsonTree.Parse(text, lenient));
                Assert.Contains("at line ", error.Message, StringComparison.Ordinal);
                continue;
            }

            using (expected)
            {
                AssertSame(expected.RootElement, JsonTree.Parse(text, lenient).Root);
            }
        }
    }

    [Fact]
    public void The_shipped_character_data_reads_the_same_both_ways()
    {
        using var stream = typeof(CharacterCatalogue).Assembly.GetManifestResourceStream("TavroRunner.Game.Catalogue.characters.json")!;
        var text = new StreamReader(stream).ReadToEnd();
        using var expected = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });

        AssertSame(expected.RootElement, JsonTree.Parse(text, allowCommentsAndTrailingCommas: true).Root);
    }

    [Fact]
    public void A_lone_surrogate_is_refused_rather_than_read_as_broken_text()
    {
        // JsonDocument.Parse lets such an escape through and fails only when the string is read,
        // so this rule cannot be checked by the comparison above.
        Assert.Throws<FormatException>(() => JsonTree.Parse("\"\\ud83d\""));
        Assert.Throws<FormatException>(() => JsonTree.Parse("\"\\ude00x\""));
    }

    private static void AssertSame(JsonElement expected, JsonTreeNode actual)
    {
        // The two kinds come from different enums, so their member names have to match. The raw
        // text is compared next, which means a node's ToString must keep the source spelling, such
        // as "1e5".
        Assert.Equal(expected.ValueKind.ToString(), actual.Kind.ToString());
        Assert.Equal(expected.GetRawText(), actual.ToString());
        switch (expected.ValueKind)
        {
            case JsonValueKind.Object:
                Assert.Equal(expected.EnumerateObject().Count(), actual.Count);
                // Children are reached through First and then Next, in document order. After the
                // last one, Next must give a node whose Exists is false.
                var member = actual.First;
                foreach (var property in expected.EnumerateObject())
                {
                    Assert.Equal(property.Name, member.Name);
                    AssertSame(property.Value, member);

                    // A name given twice means its last value, as the framework reads it.
                    Assert.True(expected.TryGetProperty(property.Name, out var named));
                    // For {"a":1,"a":[2]} the walk meets 1 and then [2], but the lookup by name
                    // gives [2] on both rounds.
                    Assert.True(actual.TryGetMember(property.Name, out var found));
                    Assert.Equal(named.GetRawText(), found.ToString());
                    member = member.Next;
                }

                Assert.False(member.Exists);
                Assert.False(actual.TryGetMember("no such member", out _));
                break;
            case JsonValueKind.Array:
                Assert.Equal(expected.GetArrayLength(), actual.Count);
                var item = actual.First;
                foreach (var element in expected.EnumerateArray())
                {
                    AssertSame(element, item);
                    item = item.Next;
                }

                Assert.False(item.Exists);
                break;
            case JsonValueKind.String:
                Assert.Equal(expected.GetString(), actual.GetString());
                break;
            case JsonValueKind.Number:
                // Both the success flag and the out value must agree, so a number that is no
                // Int32, such as -2.5E+3, has to fail in the same way too.
                Assert.Equal(expected.TryGetInt32(out var whole), actual.TryGetInt32(out var actualWhole));
                Assert.Equal(whole, actualWhole);
                Assert.Equal(expected.TryGetSingle(out var single), actual.TryGetSingle(out var actualSingle));
                Assert.Equal(single, actualSingle);
                break;
        }
    }
}
