using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>
/// Keeps this machine's player on each score server it has reported to, in the data directory, readable by the
/// owner only: a player named per server, so a game sent back to a server it left finds its player there again,
/// and a token only ever goes back to the server it came from. Before a first registration the game keeps a
/// registration id (a secret of its own) here, so a registration cut short by a killed process is sent again under
/// the same id and the server answers with the same player. The file is replaced whole through a temporary file
/// made exclusively, owner-only, that follows no link. A file that cannot be understood is set aside and the game
/// registers again. Safe from any thread.
/// </summary>
public sealed partial class ScorePlayerFile(string dataDirectory, ILog log)
{
    public const string FileName = "score-player.json";

    /// <summary>A few players' tokens and addresses; anything far larger is not the game's file.</summary>
    public const int MaxFileBytes = 16 * 1024;

    private const int FormatVersion = 2;
    private const int RegistrationIdBytes = 32;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    private readonly Lock _gate = new();

    /// <summary>Registration ids the folder would not take, so a registration sent again this session keeps its id.</summary>
    [Secret]
    private readonly Dictionary<string, string> _unsavedRegistrations = [];
    private bool _refusalLogged;
    private bool _saveRefused;

    public string FilePath { get; } = Path.Combine(dataDirectory, FileName);

    /// <summary>The player registered on <paramref name="server"/>, or null when there is none.</summary>
    public ScorePlayer? Read(Uri server)
    {
        ArgumentNullException.ThrowIfNull(server);
        lock (_gate)
        {
            return Load().Find(e => e.Server == server.AbsoluteUri) is { Player: { } player } ? player : null;
        }
    }

    /// <summary>
    /// The id to register on <paramref name="server"/> under: the one kept from an earlier try, or a new one, on disk
    /// before this returns. When the file cannot be written the id is only this session's (logged).
    /// </summary>
    public string RegistrationId(Uri server)
    {
        ArgumentNullException.ThrowIfNull(server);
        lock (_gate)
        {
            var entries = Load();
            if (entries.Find(e => e.Server == server.AbsoluteUri) is { RegistrationId: { } kept })
            {
                return kept;
            }

            if (_unsavedRegistrations.TryGetValue(server.AbsoluteUri, out var unsaved))
            {
                return unsaved;
            }

            var id = Base64Url(RandomNumberGenerator.GetBytes(RegistrationIdBytes));
            entries.RemoveAll(e => e.Server == server.AbsoluteUri);
            entries.Add(new Entry(server.AbsoluteUri, null, id));
            if (!Save(entries))
            {
                _unsavedRegistrations[server.AbsoluteUri] = id;
            }

            return id;
        }
    }

    /// <summary>Keeps <paramref name="player"/> as this machine's player on its server, in place of what was there.</summary>
    public void Write(ScorePlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        lock (_gate)
        {
            var entries = Load();
            entries.RemoveAll(e => e.Server == player.Server);
            entries.Add(new Entry(player.Server, player, null));
            Save(entries);
            _unsavedRegistrations.Remove(player.Server);
        }
    }

    /// <summary>Forgets the player (and any registration under way) on <paramref name="server"/>: its token was refused.</summary>
    public void Forget(Uri server)
    {
        ArgumentNullException.ThrowIfNull(server);
        lock (_gate)
        {
            var entries = Load();
            if (entries.RemoveAll(e => e.Server == server.AbsoluteUri) > 0)
            {
                Save(entries);
            }

            _unsavedRegistrations.Remove(server.AbsoluteUri);
        }
    }

    private List<Entry> Load()
    {
        if (!OperatingSystem.IsWindows() && new FileInfo(FilePath).LinkTarget is { } target)
        {
            Refuse($"Online scores: {FilePath} is a link to '{target}', which is not followed; the game registers again.");
            return [];
        }

        var file = RegularFile.Read(FilePath, MaxFileBytes);
        if (file.Status != FileReadStatus.Read)
        {
            if (file.Problem is { } problem)
            {
                SetAside(problem);
            }

            return [];
        }

        if (!OperatingSystem.IsWindows() && !IsOwnersOnly())
        {
            return [];
        }

        try
        {
            return Parse(JsonNode.Parse(file.Text));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            SetAside($"cannot be understood ({e.Message})");
            return [];
        }
    }

    /// <summary>
    /// Narrows a file others may read or write to its owner, saying so: its token may have been seen, but it is the
    /// player's until the server says otherwise. False when it cannot be narrowed (another user's file), and its
    /// token is not used.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private bool IsOwnersOnly()
    {
        var mode = OwnerOnly;
        try
        {
            mode = File.GetUnixFileMode(FilePath);
            if ((mode & Others) == 0)
            {
                return true;
            }

            // Only others' rights go: a file its owner made read-only stays read-only.
            var narrowed = mode & ~Others;
            File.SetUnixFileMode(FilePath, narrowed);
            log.Warning($"Online scores: {FilePath} could be read by other users ({Octal(mode)}); it is now the owner's only ({Octal(narrowed)}).");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refuse($"Online scores: {FilePath} can be read by other users ({Octal(mode)}) and cannot be narrowed ({e.Message}); "
                + "its token is not used and the game registers again.");
            return false;
        }
    }

    private void Refuse(string line)
    {
        if (!_refusalLogged)
        {
            log.Warning(line);
            _refusalLogged = true;
        }
    }

    /// <summary>The entries of either form the game has written: one player per server, or (older games) one player alone.</summary>
    private List<Entry> Parse(JsonNode? root)
    {
        var entries = new List<Entry>();
        if (root is JsonObject { } single && single["Server"] is not null)
        {
            Add(single["Server"], single["PlayerId"], single["Token"], single["Name"], null);
            return entries;
        }

        if (root?["version"]?.GetValue<int>() != FormatVersion || root["players"] is not JsonArray players)
        {
            throw new JsonException($"it is not a version {FormatVersion} list of players");
        }

        foreach (var player in players)
        {
            Add(player?["server"], player?["playerId"], player?["token"], player?["name"], player?["registrationId"]);
        }

        return entries;

        void Add(JsonNode? server, JsonNode? playerId, JsonNode? token, JsonNode? name, JsonNode? registrationId)
        {
            var address = Text(server);
            if (address is null || !Uri.TryCreate(address, UriKind.Absolute, out _) || entries.Exists(e => e.Server == address))
            {
                log.Warning($"Online scores: {FilePath} holds an entry without a server address it can use; it is left out.");
                return;
            }

            if (Text(playerId) is { Length: > 0 } id && Text(token) is { } secret && TokenShape().IsMatch(secret))
            {
                entries.Add(new Entry(address, new ScorePlayer(address, id, secret, Text(name) ?? ""), null));
            }
            else if (Text(registrationId) is { } registration && RegistrationShape().IsMatch(registration))
            {
                entries.Add(new Entry(address, null, registration));
            }
            else
            {
                log.Warning($"Online scores: {FilePath} holds no usable token for {address}; the game registers there again.");
            }
        }
    }

    private static string? Text(JsonNode? node) => node is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    /// <summary>Replaces the file with <paramref name="entries"/>; false (logged) when the folder does not take it.</summary>
    private bool Save(List<Entry> entries)
    {
        var players = new JsonArray();
        foreach (var entry in entries)
        {
            players.Add(entry.Player is { } p
                ? new JsonObject { ["server"] = p.Server, ["playerId"] = p.PlayerId, ["token"] = p.Token, ["name"] = p.Name }
                : new JsonObject { ["server"] = entry.Server, ["registrationId"] = entry.RegistrationId });
        }

        var bytes = JsonSerializer.SerializeToUtf8Bytes(new JsonObject { ["version"] = FormatVersion, ["players"] = players });
        try
        {
            Replace(bytes);
            _saveRefused = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only folder refuses every save of the session (the registration id, then the player): said once.
            if (!_saveRefused)
            {
                log.Warning($"Online scores: {FilePath} cannot be written ({e.Message}); this session keeps its player in memory only.");
                _saveRefused = true;
            }

            return false;
        }
    }

    /// <summary>
    /// Writes the new file beside the old one and moves it into place. The temporary file is made fresh (never
    /// opened where something already is, so a link left there cannot take the token elsewhere), owner-only from
    /// its first byte; the move replaces a link at the file's own name rather than writing through it.
    /// </summary>
    private void Replace(byte[] bytes)
    {
        var temporary = FilePath + ".new";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
        }

        for (var attempt = 0; ; attempt++)
        {
            // A leftover of a killed write, or something put there: the name itself goes, not what it may point at.
            File.Delete(temporary);
            try
            {
                using var stream = new FileStream(temporary, options);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
                break;
            }
            catch (IOException) when (attempt == 0 && Path.Exists(temporary))
            {
                // Made again between the delete and the create: once more, then give up.
            }
        }

        File.Move(temporary, FilePath, overwrite: true);
    }

    /// <summary>Moves a file that cannot be used out of the way (keeping it for its owner only), so it is looked at once.</summary>
    private void SetAside(string problem)
    {
        var n = 1;
        while (Path.Exists($"{FilePath}.damaged-{n}"))
        {
            n++;
        }

        var aside = $"{FilePath}.damaged-{n}";
        try
        {
            File.Move(FilePath, aside);
            if (!OperatingSystem.IsWindows() && !new FileInfo(aside).Attributes.HasFlag(FileAttributes.Directory))
            {
                File.SetUnixFileMode(aside, OwnerOnly);
            }

            log.Warning($"Online scores: {FilePath} {problem}; it was moved to '{aside}' and the game registers again.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refuse($"Online scores: {FilePath} {problem} and cannot be moved aside ({e.Message}); the game registers again.");
        }
    }

    private static string Octal(UnixFileMode mode) => Convert.ToString((int)mode, 8);

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>What a token may hold: it goes into a request header, so no space, line break or control character.</summary>
    [GeneratedRegex("^[A-Za-z0-9._~+/=-]{1,512}$")]
    private static partial Regex TokenShape();

    [GeneratedRegex("^[A-Za-z0-9_-]{43,128}$")]
    private static partial Regex RegistrationShape();

    /// <summary>One server's entry: its player once registered, else the id its registration goes under.</summary>
    private sealed record Entry(string Server, ScorePlayer? Player, string? RegistrationId);
}
