using System.Text.Json;
using Microsoft.AspNetCore.Diagnostics;
using TavroRunner.Scores.Api;

namespace TavroRunner.Scores.Hosting;

/// <summary>
/// Turns a request the framework could not read (bad JSON, an unknown or missing field, a body over the limit)
/// into a problem that says what was wrong, instead of a bare status code.
/// </summary>
internal sealed class BadRequestHandler : IExceptionHandler
{
    public async ValueTask<bool> TryHandleAsync(HttpContext context, Exception exception, CancellationToken cancel)
    {
        if (exception is not BadHttpRequestException bad)
        {
            return false;
        }
        // The serializer names the request's record by its full name; the short name says as much without the internals.
        var detail = bad.InnerException is JsonException json
            ? $"The body is not a valid request: {json.Message.Replace(typeof(Problems).Namespace + ".", "", StringComparison.Ordinal)}"
            : bad.Message;
        await Results.Problem(statusCode: bad.StatusCode, title: "Bad request", detail: detail).ExecuteAsync(context);
        return true;
    }
}
