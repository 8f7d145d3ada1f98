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
    public static long Largest(ScoresOptions options) => Math.Max(SubmissionLimit(options), options.MaxEventBatchBytes);

    /// <summary>A run's report with its replay, base64 in the JSON.</summary>
    public static long SubmissionLimit(ScoresOptions options) => options.MaxBodyBytes + Api.RunCheck.Base64Length(options.MaxReplayBytes);

    public async Task InvokeAsync(HttpContext context)
    {
        var path = context.Request.Path;
        var limit = path.Equals(EventsPath, StringComparison.Ordinal) ? options.Value.MaxEventBatchBytes
            : HttpMethods.IsPost(context.Request.Method) && path.StartsWithSegments("/v1/boards") && path.Value!.EndsWith("/scores", StringComparison.Ordinal)
                ? SubmissionLimit(options.Value)
                : options.Value.MaxBodyBytes;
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
