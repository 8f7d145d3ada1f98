/*
 * Checks the character catalogue built into the game: the shipped data, the independence of the
 * records made from it, and the refusal of faulty files. The shipped JSON is read once as text.
 * Each fault or link case parses that text into its own tree, spoils one spot through the
 * Characters, Record and Theme helpers or directly, and hands the result to
 * CharacterCatalogue.Parse. A refusal must say where the fault is, so the tests look for the
 * record and field in the message.
 */
using System.Text.Json.Nodes;
using TavroRunner.Game.Catalogue;
using TavroRunner.Game.Roster;

namespace TavroRunner.Tests.Game.Roster;

public class CharacterCatalogueTests
{
    /// <summary>
    /// Kept as text and not as a parsed tree, because the tests change the tree; a shared one would
    /// carry one case's fault into the next.
    /// </summary>
    private static readonly string s_shippedJson = ReadShipped();

    [Fact]
    public void Shipped_file_is_valid_and_its_economy_is_reachable()
    {
        var records = CharacterCatalogue.Load().CreateWorkingRecords();

        Assert.Equal(106, records.Length);
        // A record's position must equal its PlayerType value, so inserting or reordering
        // characters in the file fails here.
        Assert.All(records, (r, n) => Assert.Equal((PlayerType)n, r.playerType));
        Assert.Equal(Locked.None, records[0].isPlayerLocked);
        Assert.Equal(Locked.quilloGameLink, records[105].isPlayerLocked);
        Assert.InRange(records.Count(r => r.isPlayerLocked == Locked.None), 3, 10);
        // 53 is half of 106, so more than half of the characters have to be locked by coins.
        Assert.True(records.Count(r => r.isPlayerLocked == Locked.Coins) > 53, "most characters are bought with coins");
        Assert.All(records.Where(r => r.isPlayerLocked == Locked.Coins), r => Assert.InRange(r.lockedCoins, 20, 500));
        Assert.All(records.Where(r => r.isPlayerLocked == Locked.Videos), r => Assert.InRange(r.lockedVideos, 2, 5));
        Assert.All(records.Where(r => r.isPlayerLocked == Locked.tikTokLink), r => Assert.StartsWith("https://", r.link));
        Assert.Contains(records, r => r.isPlayerLocked == Locked.tikTokLink);
    }

    [Fact]
    public void Working_records_are_copies_and_generate_no_art_until_asked()
    {
        var catalogue = CharacterCatalogue.Load();
        var first = catalogue.CreateWorkingRecords();
        first[7].isPlayerLocked = Locked.Videos;
        first[7].lockedCoins = 1;

        // Made after the first set was changed, so a change that reached the catalogue itself
        // would show up here.
        var second = catalogue.CreateWorkingRecords();

        Assert.Equal(Locked.None, second[7].isPlayerLocked);
        Assert.Equal(0, second[7].lockedCoins);
        // Creating the records must not draw anything yet: the count of generated bytes is still 0
        // for each.
        Assert.All(second, r => Assert.Equal(0, r.Art.GeneratedBytes));
        // The copies are not deep: the player object is the same one in both sets, so a change to
        // it would be seen through either.
        Assert.Same(first[7].player, second[7].player);
    }

    /// <summary>
    /// Each case spoils one thing and lists the pieces of text the message must contain. The lock
    /// kinds "7" and "Coins, Videos" are there because .NET's enum parsing accepts numbers and
    /// comma-separated names, so a plain parse would let them through. Removing a field and setting
    /// it to null are separate faults, as are a negative price and a price of 0 on a coin lock. The
    /// names and positions follow the shipped file and must change with it.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string[]> BadFiles => new()
    {
        { "wrong count", root => Characters(root).RemoveAt(50), ["105 characters", "exactly 106"] },
        { "unknown lock kind", root => Record(root, 12)["lock"] = "Gems", ["character 12 (surfer)", "'lock'", "Gems"] },
        { "numeric lock kind", root => Record(root, 12)["lock"] = "7", ["character 12 (surfer)", "'lock'"] },
        { "two lock kinds", root => Record(root, 12)["lock"] = "Coins, Videos", ["character 12 (surfer)", "'lock'"] },
        { "five obstacle kinds", root => Theme(root, 30)["obstacles"]!.AsArray().RemoveAt(0), ["character 30 (wizard)", "'theme.obstacles'", "5 obstacle kinds"] },
        { "unknown obstacle kind", root => Theme(root, 31)["obstacles"]![2] = "volcano", ["character 31 (viking)", "'theme.obstacles'", "volcano"] },
        { "negative price", root => Record(root, 40)["price"] = -5, ["character 40 (witch)", "'price'", "negative"] },
        { "missing field", root => Record(root, 77).Remove("coins"), ["character 77 (ladybug)", "'coins'", "missing"] },
        { "missing theme colour", root => Theme(root, 8).Remove("accent"), ["character 8 (hockey)", "'theme.accent'", "missing"] },
        { "bad colour", root => Theme(root, 9)["skin"] = "pink", ["character 9 (golfer)", "'theme.skin'"] },
        { "identifier out of order", root => Record(root, 20)["id"] = "farmer", ["character 20", "'id'", "pilot"] },
        { "link lock without link", root => Record(root, 92)["link"] = null, ["character 92 (rockStar)", "'link'"] },
        { "unconfigured link", root => Record(root, 93)["link"] = "elsewhere", ["character 93 (dj)", "'link'", "elsewhere"] },
        { "coins lock without price", root => Record(root, 60)["price"] = 0, ["character 60 (tiger)", "'price'"] },
        { "missing cross-promoted link", root => root["config"]!["links"]!.AsObject().Remove("crossPromotedStore"), ["crossPromotedStore"] },
    };

    /// <summary>
    /// The edited tree is written back to text before parsing, so the faulty file takes the same
    /// way in as a real one.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_file_stops_with_a_message_naming_record_and_field(string fault, Action<JsonObject> spoil, string[] expected)
    {
        var root = JsonNode.Parse(s_shippedJson)!.AsObject();
        spoil(root);

        var error = Assert.Throws<CatalogueException>(() => CharacterCatalogue.Parse(root.ToJsonString()));

        Assert.All(expected, text => Assert.Contains(text, error.Message, StringComparison.Ordinal));
        // The case name takes no part in the check; it tells the cases apart in the test results.
        Assert.False(string.IsNullOrEmpty(fault));
    }

    /// <summary>
    /// The accepted links show that an upper-case scheme, a port, a query and a fragment are
    /// allowed. The refused ones each break one rule, such as an empty host, a space, a host
    /// starting with a hyphen, an empty or six-digit port, or a user name before the host.
    /// </summary>
    [Theory]
    [InlineData("https://www.tiktok.com/@tavrorunner", true)]
    [InlineData("HTTP://example.org:8080/a/b?c=d&e#f", true)]
    [InlineData("https://play-store.example", true)]
    [InlineData("ftp://example.org/file", false)]
    [InlineData("https://", false)]
    [InlineData("https:///path", false)]
    [InlineData("https://exa mple.org/", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://-example.org/", false)]
    [InlineData("https://example.org:/", false)]
    [InlineData("https://example.org:123456/", false)]
    [InlineData("https://user@example.org/", false)]
    [InlineData("www.example.org", false)]
    public void A_link_must_be_a_plain_web_address(string link, bool accepted)
    {
        var root = JsonNode.Parse(s_shippedJson)!.AsObject();
        // Replaces a link that the shipped file already has, so the address is the only thing that
        // can be wrong.
        root["config"]!["links"]!["shortVideoNeon"] = link;

        // Written with its namespace because this class has a Record method of its own, which
        // would hide xUnit's class of that name.
        var error = Xunit.Record.Exception(() => CharacterCatalogue.Parse(root.ToJsonString()));

        if (accepted)
        {
            Assert.Null(error);
        }
        else
        {
            // IsType fails on null and on any other exception type, so an accepted link or an
            // unrelated error cannot pass as a refusal.
            Assert.Contains("link 'shortVideoNeon' is not an http or https address", Assert.IsType<CatalogueException>(error).Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// These helpers return the live nodes of the tree and not copies, so what a case does to them
    /// changes the root that is parsed afterwards.
    /// </summary>
    private static JsonArray Characters(JsonObject root) => root["characters"]!.AsArray();

    private static JsonObject Record(JsonObject root, int n) => Characters(root)[n]!.AsObject();

    private static JsonObject Theme(JsonObject root, int n) => Record(root, n)["theme"]!.AsObject();

    /// <summary>
    /// Reads the JSON from the game assembly's embedded resources, so no file path is involved. If
    /// the resource name does not match, the stream is null and the reader's constructor throws; as
    /// this runs in a static initialiser, the tests of the whole class then fail.
    /// </summary>
    private static string ReadShipped()
    {
        using var stream = typeof(CharacterCatalogue).Assembly.GetManifestResourceStream("TavroRunner.Game.Catalogue.characters.json")!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
