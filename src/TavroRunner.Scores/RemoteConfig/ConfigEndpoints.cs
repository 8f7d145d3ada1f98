using Microsoft.Net.Http.Headers;
using TavroRunner.Scores.Api;
using TavroRunner.Scores.Hosting;

namespace TavroRunner.Scores.RemoteConfig;

internal static class ConfigEndpoints
{
    /// <summary>The header that names the install asking; its hash decides which rollouts it is in.</summary>
    public const string InstallHeader = "Tavro-Install-Id";

    public static void MapConfig(this RouteGroupBuilder v1) => v1.MapGet("/config", GetAsync);

    private static async Task<IResult> GetAsync(HttpContext context, ConfigCache cache, ScoresOptions options, TimeProvider clock, CancellationToken cancel)
    {
        var install = context.Request.Headers[InstallHeader].ToString();
        if (install.Length > 0 && !InstallId.IsValid(install))
        {
            return Problems.BadRequest("Bad install id", $"{InstallHeader} must be {InstallId.Rule}.");
        }
        var snapshot = await cache.CurrentAsync(cancel);
        var document = snapshot.Resolve(install.Length > 0 ? install : null);
        var headers = context.Response.Headers;
        headers.ETag = document.ETag;
        headers.Vary = InstallHeader;
        // Never kept past the next scheduled change, so a seasonal value shows up on time.
        var untilChange = snapshot.ValidUntil == DateTimeOffset.MaxValue ? options.ConfigMaxAgeSeconds
            : (int)Math.Clamp(Math.Ceiling((snapshot.ValidUntil - clock.GetUtcNow()).TotalSeconds), 0, options.ConfigMaxAgeSeconds);
        headers.CacheControl = $"private, max-age={untilChange}";
        if (Matches(context.Request.Headers.IfNoneMatch, document.ETag))
        {
            return TypedResults.StatusCode(StatusCodes.Status304NotModified);
        }
        return TypedResults.Bytes(document.Body, "application/json");
    }

    /// <summary>If-None-Match compares tags weakly: a W/ prefix does not matter, and * matches anything.</summary>
    private static bool Matches(Microsoft.Extensions.Primitives.StringValues ifNoneMatch, string tag)
    {
        if (ifNoneMatch.Count == 0)
        {
            return false;
        }
        return EntityTagHeaderValue.TryParseList(ifNoneMatch, out var tags)
            && tags.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Tag.Equals(tag, StringComparison.Ordinal));
    }
}
