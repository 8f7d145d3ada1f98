/*
 * Answers a BadHttpRequestException with a problem whose detail is worked out from the framework's
 * exception text. TryHandleAsync takes the exception, Describe picks the sentence, DescribeJson
 * does the same for a JsonException found inside it, and Expected puts a .NET type name into plain
 * words. The patterns depend on the English wording of ASP.NET Core and System.Text.Json messages;
 * when one stops matching, the client gets a vaguer sentence, not an error. DescribeStatus stands
 * apart: ScoresApp uses it for problems that carry no detail.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Diagnostics;

namespace TavroRunner.Scores.Hosting;

/// <summary>
/// Turns a request the framework could not read (bad JSON, an unknown, repeated or missing field, a query value of
/// the wrong kind, no body) into a problem that says what was wrong in the API's own words: the framework's own
/// messages name its parameters and .NET types, which tell a client developer nothing and the world too much.
/// </summary>
internal sealed partial class BadRequestHandler : IExceptionHandler
{
    public async ValueTask<bool> TryHandleAsync(HttpContext context, Exception exception, CancellationToken cancel)
    {
        if (exception is not BadHttpRequestException bad)
        {
            // False leaves the exception to the handler registered next, which is
            // DatabaseFaultHandler.
            return false;
        }
        await Results.Problem(statusCode: bad.StatusCode, title: "Bad request", detail: Describe(bad)).ExecuteAsync(context);
        return true;
    }

    /// <summary>What a bare status code means, for the refusals that carry no reason of their own.</summary>
    public static string? DescribeStatus(int status, string method) => status switch
    {
        StatusCodes.Status400BadRequest => "The request cannot be read.",
        StatusCodes.Status404NotFound => "There is nothing at this address.",
        StatusCodes.Status405MethodNotAllowed => $"This address does not take {method}.",
        StatusCodes.Status415UnsupportedMediaType => "The body must be JSON, sent as Content-Type: application/json.",
        StatusCodes.Status401Unauthorized => "This needs credentials.",
        StatusCodes.Status403Forbidden => "This is not allowed.",
        _ => null,
    };

    public static string Describe(BadHttpRequestException bad)
    {
        // Must come before the search for "request body" below: the framework's outer message for
        // unreadable JSON contains those words too, and the client would be told to send a body it
        // did send.
        if (bad.InnerException is JsonException json)
        {
            return "The body is not a valid request: " + DescribeJson(json);
        }
        if (bad.StatusCode == StatusCodes.Status415UnsupportedMediaType)
        {
            return "The body must be JSON, sent as Content-Type: application/json.";
        }
        // A message with "int limit" in it gives type int and name limit, and so "limit must be a
        // whole number."
        if (BindFailure().Match(bad.Message) is { Success: true } bind)
        {
            return $"{bind.Groups["name"].Value} must be {Expected(bind.Groups["type"].Value)}.";
        }
        if (RequiredMissing().Match(bad.Message) is { Success: true } required)
        {
            return $"{required.Groups["name"].Value} is needed.";
        }
        if (bad.Message.StartsWith("Implicit body inferred", StringComparison.Ordinal) || bad.Message.Contains("request body", StringComparison.Ordinal))
        {
            return "The request needs a JSON body.";
        }
        return bad.StatusCode switch
        {
            StatusCodes.Status413PayloadTooLarge => "The body is larger than this request allows.",
            StatusCodes.Status408RequestTimeout => "The body came too slowly.",
            _ => "The request cannot be read.",
        };
    }

    private static string DescribeJson(JsonException json)
    {
        var message = json.Message;
        // Starts with a space so it can be appended as it is, as in " (at $.score)"; a path of $
        // is the whole body and tells the client nothing.
        var where = string.IsNullOrEmpty(json.Path) || json.Path == "$" ? "" : $" (at {json.Path})";
        if (MissingFields().Match(message) is { Success: true } missing)
        {
            // The names group runs to the end of the message, so its closing full stop is cut off
            // to let the place follow.
            return $"missing field {missing.Groups["names"].Value.TrimEnd('.')}{where}.";
        }
        if (QuotedName().Match(message) is { Success: true } quoted)
        {
            var name = quoted.Groups["name"].Value;
            if (message.Contains("could not be mapped", StringComparison.Ordinal))
            {
                return $"unknown field '{name}'{where}.";
            }
            // The first letter is left out so that the ordinal search finds both Duplicate and
            // duplicate.
            if (message.Contains("uplicate", StringComparison.Ordinal))
            {
                return $"the field '{name}' is given more than once{where}.";
            }
            if (message.Contains("null", StringComparison.Ordinal))
            {
                return $"the field '{name}' cannot be null{where}.";
            }
        }
        if (ConversionFailure().Match(message) is { Success: true } conversion)
        {
            return $"the value{where} must be {Expected(conversion.Groups["type"].Value)}.";
        }
        return json.LineNumber is { } line && json.BytePositionInLine is { } column
            ? $"it is not JSON of the expected shape (line {line + 1}, column {column + 1}{(where.Length > 0 ? $", {where[2..^1]}" : "")})."
            : $"it is not JSON of the expected shape{where}.";
    }

    /// <summary>
    /// Binding messages give C# names such as int, JSON messages .NET names such as System.Int32,
    /// so the arms search within the name. That also covers nullable forms; the first arm that fits
    /// wins.
    /// </summary>
    private static string Expected(string type) => type switch
    {
        _ when type.Contains("Int", StringComparison.OrdinalIgnoreCase) || type.Contains("long", StringComparison.Ordinal) => "a whole number",
        _ when type.Contains("Double", StringComparison.OrdinalIgnoreCase) || type.Contains("Single", StringComparison.Ordinal) => "a number",
        _ when type.Contains("Bool", StringComparison.OrdinalIgnoreCase) => "true or false",
        _ when type.Contains("DateTime", StringComparison.Ordinal) => "a date and time such as 2026-03-17T14:05:09Z",
        _ when type.Contains("String", StringComparison.OrdinalIgnoreCase) => "a text",
        _ when type.Contains("List", StringComparison.Ordinal) || type.Contains("[]", StringComparison.Ordinal) => "a list",
        _ => "of another kind",
    };

    [GeneratedRegex("""Failed to bind parameter "(?<type>[^"]*) (?<name>[^" ]+)" from""")]
    private static partial Regex BindFailure();

    [GeneratedRegex("""Required parameter "(?<type>[^"]*) (?<name>[^" ]+)" was not provided""")]
    private static partial Regex RequiredMissing();

    [GeneratedRegex("missing required properties including: (?<names>.*)$")]
    private static partial Regex MissingFields();

    [GeneratedRegex("'(?<name>[^']+)'")]
    private static partial Regex QuotedName();

    /// <summary>
    /// The type may end with the message's own full stop, as in "System.Double."; Expected only
    /// searches inside it, so nothing trims it.
    /// </summary>
    [GeneratedRegex(@"could not be converted to (?<type>[\w.`\[\]]+)")]
    private static partial Regex ConversionFailure();
}
