using Microsoft.Extensions.Options;

namespace TavroRunner.Scores.Hosting;

/// <summary>
/// Refuses a declared body larger than the limit before anything reads it. Kestrel enforces the same limit on
/// bodies sent without a length, while they are read.
/// </summary>
internal sealed class BodySizeLimit(RequestDelegate next, IOptions<ScoresOptions> options)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var limit = options.Value.MaxBodyBytes;
        if (context.Request.ContentLength > limit)
        {
            await Results.Problem(statusCode: StatusCodes.Status413PayloadTooLarge, title: "Body too large",
                detail: $"Request bodies are limited to {limit} bytes.").ExecuteAsync(context);
            return;
        }
        await next(context);
    }
}
