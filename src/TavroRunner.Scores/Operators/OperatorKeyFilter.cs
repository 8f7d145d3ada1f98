/*
 * Checks the operator key ahead of every handler in the group. Without a configured hash it
 * answers that operators are off and never reads the header; otherwise only a matching key reaches
 * next.
 */
using TavroRunner.Scores.Api;
using TavroRunner.Scores.Hosting;

namespace TavroRunner.Scores.Operators;

/// <summary>Lets a request through to the operator API only with "Authorization: Bearer OPERATORKEY".</summary>
internal sealed class OperatorKeyFilter(ScoresOptions options, ILogger<OperatorKeyFilter> log) : IEndpointFilter
{
    private const string BearerPrefix = "Bearer ";

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var context = invocation.HttpContext;
        if (string.IsNullOrEmpty(options.OperatorKeyHash))
        {
            return Problems.OperatorsOff();
        }
        var header = context.Request.Headers.Authorization.ToString();
        // The scheme matches in any case, so "bearer abc " yields "abc". A missing header or
        // another scheme yields an empty text, which Matches refuses.
        var presented = header.StartsWith(BearerPrefix, StringComparison.OrdinalIgnoreCase) ? header[BearerPrefix.Length..].Trim() : "";
        if (!OperatorKey.Matches(presented, options.OperatorKeyHash))
        {
            // Logs the address only when a key was sent, so requests without one do not fill the
            // log.
            if (presented.Length > 0)
            {
                ScoresLog.OperatorKeyRefused(log, context.Connection.RemoteIpAddress?.ToString() ?? "unknown");
            }
            context.Response.Headers.WWWAuthenticate = "Bearer";
            return TypedResults.Problem(statusCode: StatusCodes.Status401Unauthorized, title: "The operator key is needed",
                detail: "Send the operator key as \"Authorization: Bearer KEY\".");
        }
        return await next(invocation);
    }
}
