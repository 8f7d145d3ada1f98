using System.Security.Cryptography;
using System.Text.RegularExpressions;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Game.Sdks;

/// <summary>
/// This install's own random id, made once and kept in the data directory: the game's server keeps a player in one
/// rollout arm of the configuration by it and files its analytics events under it. It names no one, and says nothing
/// of the player's name or token.
/// </summary>
public static partial class InstallId
{
    public const string FileName = "install-id";

    private const int MaxFileBytes = 1024;
    private const int IdBytes = 16;

    /// <summary>The kept id, or a new one kept from now on; when the folder takes no file it lasts this session (logged).</summary>
    public static string Load(string dataDirectory, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var path = Path.Combine(dataDirectory, FileName);
        var file = RegularFile.Read(path, MaxFileBytes);
        if (file.Status == FileReadStatus.Read && Shape().IsMatch(file.Text.Trim()))
        {
            return file.Text.Trim();
        }

        if (file.Status != FileReadStatus.Missing)
        {
            log.Warning($"Install id: '{path}' {file.Problem ?? "holds no id"}; a new id is made.");
        }

        var id = Convert.ToBase64String(RandomNumberGenerator.GetBytes(IdBytes)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        try
        {
            var temporary = path + ".new";
            File.WriteAllText(temporary, id);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Install id: '{path}' cannot be written ({e.Message}); this session's id is not kept.");
        }

        return id;
    }

    /// <summary>What the server takes as an install id.</summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{8,64}$")]
    private static partial Regex Shape();
}
