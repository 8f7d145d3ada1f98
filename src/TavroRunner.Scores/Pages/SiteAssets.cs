using System.Reflection;
using System.Security.Cryptography;

namespace TavroRunner.Scores.Pages;

/// <summary>
/// The pages' stylesheet and icon, served by the server itself from its own assembly. Each link carries a hash of
/// the file, so browsers may keep a copy for a year and still get a changed file at once.
/// </summary>
internal static class SiteAssets
{
    private static readonly Dictionary<string, (byte[] Body, string Type, string Version)> s_assets = Load();

    public static string Url(string name) => $"/assets/{name}?v={s_assets[name].Version}";

    public static void MapAssets(this WebApplication app) => app.MapGet("/assets/{name}", (string name, HttpContext context) =>
    {
        if (!s_assets.TryGetValue(name, out var asset))
        {
            return Results.Problem(statusCode: StatusCodes.Status404NotFound, title: "Not found", detail: "There is no such file.");
        }
        context.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
        context.Response.Headers.XContentTypeOptions = "nosniff";
        return Results.Bytes(asset.Body, asset.Type);
    }).DisableRateLimiting();

    private static Dictionary<string, (byte[], string, string)> Load()
    {
        var assembly = Assembly.GetExecutingAssembly();
        var assets = new Dictionary<string, (byte[], string, string)>(StringComparer.Ordinal);
        foreach (var resource in assembly.GetManifestResourceNames().Where(n => n.StartsWith("Assets.", StringComparison.Ordinal)))
        {
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            var body = copy.ToArray();
            var name = resource["Assets.".Length..];
            var type = Path.GetExtension(name) switch
            {
                ".css" => "text/css; charset=utf-8",
                ".svg" => "image/svg+xml",
                _ => "application/octet-stream",
            };
            assets[name] = (body, type, Convert.ToHexStringLower(SHA256.HashData(body))[..12]);
        }
        return assets;
    }
}
