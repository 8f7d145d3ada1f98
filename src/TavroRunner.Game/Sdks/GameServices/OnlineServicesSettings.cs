using System.Net;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Text;

namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>
/// Which score server the game reports to, from <c>services.json</c> in the data directory
/// (<c>{"scoreServer": "https://scores.example.org/"}</c>) or from the launcher's option, which wins. Without
/// either the game keeps its board on this machine only.
/// </summary>
public sealed record OnlineServicesSettings(Uri ScoreServer)
{
    public const string FileName = "services.json";

    /// <summary>The file names one address; anything far larger is not a settings file.</summary>
    public const int MaxFileBytes = 16 * 1024;

    /// <summary>The settings, or null for local play (nothing configured, or a setting that cannot be used, which is logged).</summary>
    public static OnlineServicesSettings? Load(string dataDirectory, string? scoreServerOption, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var configured = scoreServerOption ?? ReadFile(Path.Combine(dataDirectory, FileName), log);
        return configured is null ? null : FromConfigured(configured, log);
    }

    /// <remarks>Apart from <see cref="Load"/>, so local play, which configures nothing, never loads the address parser's library.</remarks>
    private static OnlineServicesSettings? FromConfigured(string configured, ILog log)
    {
        if (Parse(configured, out var problem) is { } server)
        {
            log.Info($"Online scores: reporting to {server.GetLeftPart(UriPartial.Authority)}.");
            return new OnlineServicesSettings(server);
        }
        log.Warning($"Online scores: the score server '{configured}' cannot be used ({problem}); the leaderboard stays on this machine.");
        return null;
    }

    /// <summary>
    /// An absolute http(s) address without user or password. Plain http only reaches this machine: the player's
    /// token travels with every report and must not cross a network in the clear.
    /// </summary>
    public static Uri? Parse(string text, out string? problem)
    {
        problem = null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            problem = "not an http or https address";
            return null;
        }
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            problem = "an address with a user, a query or a fragment";
            return null;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !IsThisMachine(uri))
        {
            problem = "plain http is only allowed to this machine; use https";
            return null;
        }
        return new Uri(uri.AbsoluteUri.EndsWith('/') ? uri.AbsoluteUri : uri.AbsoluteUri + "/");
    }

    private static bool IsThisMachine(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var address) && IPAddress.IsLoopback(address));

    private static string? ReadFile(string path, ILog log)
    {
        var file = RegularFile.Read(path, MaxFileBytes);
        if (file.Status != FileReadStatus.Read)
        {
            if (file.Problem is { } problem)
            {
                log.Warning($"Online scores: {path} {problem}; the leaderboard stays on this machine.");
            }
            return null;
        }
        try
        {
            // Read with the engine's small reader: every launch looks for this file, and local play needs nothing else of JSON.
            var root = JsonTree.Parse(file.Text).Root;
            if (root.TryGetMember("scoreServer", out var server) && server.Kind == JsonTreeKind.String)
            {
                return server.GetString();
            }
            log.Warning($"Online scores: {path} has no \"scoreServer\" text; the leaderboard stays on this machine.");
        }
        catch (FormatException e)
        {
            log.Warning($"Online scores: {path} cannot be read ({e.Message}); the leaderboard stays on this machine.");
        }
        return null;
    }
}
