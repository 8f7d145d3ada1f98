using System.Globalization;
using System.Numerics;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Text;
using TavroRunner.Game.Art;
using TavroRunner.Game.Roster;

namespace TavroRunner.Game.Catalogue;

/// <summary>
/// The 106 character records as the designers wrote them in the character data file, validated when read.
/// The records here are never handed out for editing: the roster works on <see cref="CreateWorkingRecords"/>.
/// </summary>
public sealed class CharacterCatalogue
{
    /// <summary>
    /// Parse demands exactly this many records, so adding a character means changing this number,
    /// the data file and PlayerType together.
    /// </summary>
    public const int CharacterCount = 106;

    /// <summary>Each record's theme picks this many obstacle kinds, one per spawner template.</summary>
    public const int ObstacleKinds = 6;

    /// <summary>Name in the data file's links of the cross-promoted game's store page.</summary>
    public const string CrossPromotedStoreLinkName = "crossPromotedStore";

    /// <summary>
    /// Must match the embedded resource's manifest name exactly, or Load reports the file as
    /// missing.
    /// </summary>
    private const string ResourceName = "TavroRunner.Game.Catalogue.characters.json";

    // Not cached after a failed read, so the error names the fault on every use, as the first read did.
    private static readonly Lazy<CharacterCatalogue> s_shipped = new(Load, LazyThreadSafetyMode.PublicationOnly);

    /// <summary>
    /// Index equals character number, which RecordReader.Read enforces for each element. The array
    /// stays private because its records are the templates for every working copy.
    /// </summary>
    private readonly PlayerData[] _records;

    /// <summary>
    /// Keeps the array it is given without copying it; Parse, the only caller, hands over a fresh
    /// one.
    /// </summary>
    private CharacterCatalogue(PlayerData[] records, CatalogueConfig config)
    {
        _records = records;
        Config = config;
    }

    /// <summary>The catalogue shipped in the game, read and validated on first use.</summary>
    public static CharacterCatalogue Shipped => s_shipped.Value;

    public CatalogueConfig Config { get; }

    public int Count => _records.Length;

    /// <summary>The art of character <paramref name="number"/>, shared by every working copy of its record.</summary>
    public CharacterArt ArtOf(int number) => _records[number].Art;

    /// <summary>Fresh copies of the 106 records in character-number order, for the roster to change freely.</summary>
    public PlayerData[] CreateWorkingRecords() => Array.ConvertAll(_records, r => r.Copy());

    /// <summary>Reads the shipped data file. Throws <see cref="CatalogueException"/> when it is unusable.</summary>
    public static CharacterCatalogue Load()
    {
        // A missing resource comes back as null, not as an exception, so it is turned into a named
        // fault here.
        using var stream = typeof(CharacterCatalogue).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new CatalogueException($"The character data file '{ResourceName}' is missing from the game.");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>Reads and validates a character data file's text.</summary>
    public static CharacterCatalogue Parse(string json)
    {
        JsonTree document;
        try
        {
            // Comments and trailing commas are the designers' to use, as they always were.
            document = JsonTree.Parse(json, allowCommentsAndTrailingCommas: true);
        }
        catch (FormatException e)
        {
            throw new CatalogueException($"The character data file is not valid JSON: {e.Message}", e);
        }

        var root = document.Root;
        var links = ReadLinks(root);
        if (!root.TryGetMember("characters", out var list) || list.Kind != JsonTreeKind.Array)
        {
            throw new CatalogueException("The character data file has no list 'characters'.");
        }

        if (list.Count != CharacterCount)
        {
            throw new CatalogueException($"The character data file holds {list.Count} characters; the game needs exactly {CharacterCount}.");
        }

        var records = new PlayerData[CharacterCount];
        var n = 0;
        for (var element = list.First; element.Exists; element = element.Next)
        {
            records[n] = new RecordReader(element, n, links).Read();
            n++;
        }

        if (!links.TryGetValue(CrossPromotedStoreLinkName, out var store))
        {
            throw new CatalogueException($"The character data file's config has no link '{CrossPromotedStoreLinkName}'.");
        }

        return new CharacterCatalogue(records, new CatalogueConfig(store, links));
    }

    private static Dictionary<string, string> ReadLinks(JsonTreeNode root)
    {
        if (!root.TryGetMember("config", out var config) || !config.TryGetMember("links", out var links) || links.Kind != JsonTreeKind.Object)
        {
            throw new CatalogueException("The character data file has no 'config' section with 'links'.");
        }

        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var link = links.First; link.Exists; link = link.Next)
        {
            var url = link.Kind == JsonTreeKind.String ? link.GetString() : null;
            if (url is null || !IsWebAddress(url))
            {
                throw new CatalogueException($"The character data file's link '{link.Name}' is not an http or https address.");
            }

            result[link.Name] = url!;
        }

        return result;
    }

    /// <summary>
    /// Whether a link is a plain web address: http or https, a host of letters, digits, dots and dashes, an
    /// optional port, and a path, query or fragment of visible ASCII. Checked by hand: the framework's address
    /// parser is a library of its own, which the title's launch needs for nothing else.
    /// </summary>
    private static bool IsWebAddress(string url)
    {
        var rest = url.StartsWith("https://", StringComparison.OrdinalIgnoreCase) ? url.AsSpan(8)
            : url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) ? url.AsSpan(7)
            : [];
        var hostEnd = rest.IndexOfAny('/', '?', '#');
        var authority = hostEnd < 0 ? rest : rest[..hostEnd];
        var colon = authority.IndexOf(':');
        var host = colon < 0 ? authority : authority[..colon];
        var port = colon < 0 ? "1" : authority[(colon + 1)..];
        return host.Length > 0 && host[0] is not ('.' or '-') && host[^1] is not ('.' or '-')
            && IsHostName(host)
            && port.Length is > 0 and <= 5 && !port.ContainsAnyExceptInRange('0', '9')
            && !rest[authority.Length..].ContainsAnyExceptInRange('!', '~');
    }

    private static bool IsHostName(ReadOnlySpan<char> host)
    {
        foreach (var c in host)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('.' or '-'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Reads one record, naming the record and the field in every complaint.</summary>
    private readonly struct RecordReader(JsonTreeNode element, int number, Dictionary<string, string> links)
    {
        private readonly string _label = element.Kind == JsonTreeKind.Object && element.TryGetMember("id", out var id) && id.Kind == JsonTreeKind.String
            ? $"character {number} ({id.GetString()})"
            : $"character {number}";

        public PlayerData Read()
        {
            if (element.Kind != JsonTreeKind.Object)
            {
                throw Fault("record", "is not an object");
            }

            var expected = (PlayerType)number;
            var identifier = String(element, "id");
            if (!Enum.IsDefined(expected) || identifier != expected.ToString())
            {
                throw Fault("id", $"is '{identifier}' where character {number} is '{expected}'");
            }

            if (Int(element, "number") != number)
            {
                throw Fault("number", $"does not match its position {number} in the list");
            }

            var theme = ReadTheme(Field(element, "theme", JsonTreeKind.Object));
            var record = new PlayerData(new CharacterArt(number, identifier, theme))
            {
                playerType = expected,
                isPlayerLocked = EnumValue<Locked>(element, "lock"),
                lockedCoins = NonNegative(element, "price"),
                lockedVideos = NonNegative(element, "videos"),
                iconSize = Size(element, "iconSize"),
                hasplayerBG = Bool(element, "hasplayerBG"),
                hasBGEffect = Bool(element, "hasBGEffect"),
                hasNewLabel = Bool(element, "hasNewLabel"),
                isPlayerTextWhite = Bool(element, "isPlayerTextWhite"),
                isFixedCoins = Bool(element, "isFixedCoins"),
                coins = NonNegative(element, "coins"),
            };
            record.link = ReadLink(record.isPlayerLocked);
            CheckLock(record);
            return record;
        }

        private string? ReadLink(Locked lockKind)
        {
            var value = Field(element, "link", kind: null);
            if (value.Kind == JsonTreeKind.Null)
            {
                if (lockKind is Locked.tikTokLink or Locked.quilloGameLink)
                {
                    throw Fault("link", $"is empty, but a character locked by '{lockKind}' needs the name of a configured link");
                }

                return null;
            }

            var name = value.Kind == JsonTreeKind.String ? value.GetString() : throw Fault("link", "is not a link name");
            return links.TryGetValue(name, out var url) ? url : throw Fault("link", $"names '{name}', which the config's links do not hold");
        }

        private void CheckLock(PlayerData r)
        {
            if (r.isPlayerLocked == Locked.Coins && r.lockedCoins == 0)
            {
                throw Fault("price", "is 0 for a character locked for coins");
            }

            if (r.isPlayerLocked == Locked.Videos && r.lockedVideos == 0)
            {
                throw Fault("videos", "is 0 for a character locked by videos");
            }

            if (number == 0 && r.isPlayerLocked != Locked.None)
            {
                throw Fault("lock", "must be 'None': character 0 is the default selection");
            }
        }

        private CharacterTheme ReadTheme(JsonTreeNode t)
        {
            var obstacles = Field(t, "obstacles", JsonTreeKind.Array, "theme.");
            var kinds = new List<ObstacleKind>(obstacles.Count);
            for (var kind = obstacles.First; kind.Exists; kind = kind.Next)
            {
                kinds.Add(ParseEnum<ObstacleKind>(kind, "theme.obstacles"));
            }

            if (kinds.Count < ObstacleKinds)
            {
                throw Fault("theme.obstacles", $"lists {kinds.Count} obstacle kinds; at least {ObstacleKinds} are needed");
            }

            return new CharacterTheme(
                EnumValue<BodyShape>(t, "body", "theme."),
                Colour(t, "skin"),
                Colour(t, "primary"),
                Colour(t, "secondary"),
                Colour(t, "accent"),
                Colour(t, "hair"),
                Colour(t, "hat"),
                EnumValue<Headwear>(t, "headwear", "theme."),
                EnumValue<FaceKind>(t, "face", "theme."),
                EnumValue<Pattern>(t, "pattern", "theme."),
                EnumValue<Accessory>(t, "accessory", "theme."),
                EnumValue<Backdrop>(t, "backdrop", "theme."),
                kinds);
        }

        /// <param name="kind">The kind the field must be, or null for any.</param>
        private JsonTreeNode Field(JsonTreeNode parent, string name, JsonTreeKind? kind, string prefix = "")
        {
            if (!parent.TryGetMember(name, out var value))
            {
                throw Fault(prefix + name, "is missing");
            }

            return kind is null || value.Kind == kind ? value : throw Fault(prefix + name, $"should be of JSON kind {kind}");
        }

        private string String(JsonTreeNode parent, string name) => Field(parent, name, JsonTreeKind.String).GetString();

        private int Int(JsonTreeNode parent, string name)
        {
            var value = Field(parent, name, JsonTreeKind.Number);
            return value.TryGetInt32(out var i) ? i : throw Fault(name, "is not a whole number");
        }

        private int NonNegative(JsonTreeNode parent, string name)
        {
            var i = Int(parent, name);
            return i >= 0 ? i : throw Fault(name, $"is negative ({i})");
        }

        private bool Bool(JsonTreeNode parent, string name)
        {
            var value = Field(parent, name, kind: null);
            return value.Kind switch
            {
                JsonTreeKind.True => true,
                JsonTreeKind.False => false,
                _ => throw Fault(name, "is not true or false"),
            };
        }

        private Vector2 Size(JsonTreeNode parent, string name)
        {
            var value = Field(parent, name, JsonTreeKind.Array);
            if (value.Count != 2 || !value.First.TryGetSingle(out var w) || !value.First.Next.TryGetSingle(out var h) || w <= 0 || h <= 0)
            {
                throw Fault(name, "is not a pair of positive numbers [width, height]");
            }

            return new Vector2(w, h);
        }

        private Rgba Colour(JsonTreeNode parent, string name)
        {
            var text = Field(parent, name, JsonTreeKind.String, "theme.").GetString();
            try
            {
                return Rgba.Parse(text);
            }
            catch (FormatException)
            {
                throw Fault("theme." + name, $"is '{text}', not a colour #rrggbb");
            }
        }

        private T EnumValue<T>(JsonTreeNode parent, string name, string prefix = "")
            where T : struct, Enum =>
            ParseEnum<T>(Field(parent, name, JsonTreeKind.String, prefix), prefix + name);

        private T ParseEnum<T>(JsonTreeNode value, string field)
            where T : struct, Enum
        {
            var text = value.Kind == JsonTreeKind.String ? value.GetString() : value.ToString();

            // One name, spelled exactly: never a number or a comma list ("Coins, Videos"), which would stand for some other kind.
            var index = Array.IndexOf(EnumNames<T>.Names, text);
            return index >= 0 ? EnumNames<T>.Values[index] : throw Fault(field, $"has the unknown value '{text}' (known: {string.Join(", ", EnumNames<T>.Names)})");
        }

        private CatalogueException Fault(string field, string problem) =>
            new(string.Create(CultureInfo.InvariantCulture, $"The character data file is not usable: {_label}, field '{field}' {problem}."));
    }

    /// <summary>
    /// An enumeration's names and values, in the same order, read once: the runtime's generic enum parsing is
    /// compiled afresh for each enumeration at every start, and the catalogue's 1,400 fields are on the way to the
    /// title's first frame.
    /// </summary>
    private static class EnumNames<T>
        where T : struct, Enum
    {
        public static readonly string[] Names = Enum.GetNames(typeof(T));

        public static readonly T[] Values = (T[])Enum.GetValues(typeof(T));
    }
}
