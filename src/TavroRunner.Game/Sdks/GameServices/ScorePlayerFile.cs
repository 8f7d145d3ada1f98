using System.Text.Json;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>
/// Keeps the player's score-server token in the data directory, readable by the owner only. The file names the
/// server it belongs to, and a token is only ever sent back to that server.
/// </summary>
public sealed class ScorePlayerFile(string dataDirectory, ILog log)
{
    public const string FileName = "score-player.json";

    /// <summary>A token, an id and an address; anything far larger is not the game's file.</summary>
    public const int MaxFileBytes = 16 * 1024;

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public string FilePath { get; } = Path.Combine(dataDirectory, FileName);

    /// <summary>The player registered on <paramref name="server"/>, or null when there is none (or the file is unreadable).</summary>
    public ScorePlayer? Read(Uri server)
    {
        var file = RegularFile.Read(FilePath, MaxFileBytes);
        if (file.Status != FileReadStatus.Read)
        {
            if (file.Problem is { } problem)
            {
                log.Warning($"Online scores: {FilePath} {problem}; the game registers again.");
            }
            return null;
        }
        try
        {
            var player = JsonSerializer.Deserialize<ScorePlayer>(file.Text);
            return player is not null && player.Server == server.AbsoluteUri && player.Token.Length > 0 ? player : null;
        }
        catch (JsonException e)
        {
            log.Warning($"Online scores: {FilePath} cannot be read ({e.Message}); the game registers again.");
            return null;
        }
    }

    /// <summary>Writes the file beside itself with owner-only rights from the start, then moves it into place.</summary>
    public void Write(ScorePlayer player)
    {
        var temporary = FilePath + ".new";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
        }
        using (var stream = new FileStream(temporary, options))
        {
            JsonSerializer.Serialize(stream, player);
            stream.Flush(flushToDisk: true);
        }
        if (!OperatingSystem.IsWindows())
        {
            // A file left over with wider rights keeps them through Create; narrow them before the move.
            File.SetUnixFileMode(temporary, OwnerOnly);
        }
        File.Move(temporary, FilePath, overwrite: true);
    }

    public void Forget()
    {
        File.Delete(FilePath);
    }
}
