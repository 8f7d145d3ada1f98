using Microsoft.AspNetCore.Diagnostics;

namespace TavroRunner.Scores.Hosting;

/// <summary>A request that failed because the database is down or out of connections is the service being
/// unavailable for a moment, not a bug: 503 with Retry-After, so clients and balancers back off.</summary>
internal sealed class DatabaseFaultHandler(DatabaseErrors errors) : IExceptionHandler
{
    public async ValueTask<bool> TryHandleAsync(HttpContext context, Exception exception, CancellationToken cancel)
    {
        if (!DatabaseErrors.IsDatabaseFault(exception))
        {
            return false;
        }
        errors.Record(exception, $"{context.Request.Method} {context.GetEndpoint()?.DisplayName ?? context.Request.Path}");
        context.Response.Headers.RetryAfter = DatabaseErrors.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        await Results.Problem(statusCode: StatusCodes.Status503ServiceUnavailable, title: "Service unavailable",
            detail: $"The scores database is not answering. Try again in {DatabaseErrors.RetryAfterSeconds} s.").ExecuteAsync(context);
        return true;
    }
}
