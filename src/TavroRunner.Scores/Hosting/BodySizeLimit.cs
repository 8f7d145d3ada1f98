using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;

namespace TavroRunner.Scores.Hosting;

/// <summary>
/// Refuses a declared body larger than the limit before anything reads it, and holds a body sent without a length
/// to the same limit while it is read. An event batch may be larger than any other request.
/// </summary>
internal sealed class BodySizeLimit(RequestDelegate next, IOptions<ScoresOptions> options)
{
    public const string EventsPath = "/v1/events";

    /// <summary>Kestrel's own limit: the largest body any route takes.</summary>
    public static long Largest(ScoresOptions options) => Math.Max(options.MaxBodyBytes, options.MaxEventBatchBytes);

    public async Task InvokeAsync(HttpContext context)
    {
        var limit = context.Request.Path.Equals(EventsPath, StringComparison.Ordinal) ? options.Value.MaxEventBatchBytes : options.Value.MaxBodyBytes;
        if (context.Request.ContentLength > limit)
        {
            await Results.Problem(statusCode: StatusCodes.Status413PayloadTooLarge, title: "Body too large",
                detail: $"Request bodies are limited to {limit} bytes.").ExecuteAsync(context);
            return;
        }
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } feature)
        {
            feature.MaxRequestBodySize = limit;
        }
        await next(context);
    }
}
