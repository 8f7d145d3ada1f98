using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace TavroRunner.Game.Sdks;

/// <summary>
/// How the online clients talk to the game's server (scores, configuration, events): one kind of connection that
/// follows no redirect, and one reading of what an answer that settles nothing means, as the log says it.
/// </summary>
public static class ServerRequests
{
    /// <summary>The longest wait a server's Retry-After is taken for; a longer one is a server's mistake.</summary>
    private static readonly TimeSpan s_longestRetryAfter = TimeSpan.FromHours(1);

    /// <summary>
    /// What every request to the game's server goes through. It follows no redirect: the token goes with most
    /// requests, and an answer from wherever a redirect leads (a 201 from another host) would be taken for the
    /// server's own, so a run would leave the outbox without the server ever having it.
    /// </summary>
    public static HttpMessageHandler CreateHandler() => new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        ConnectTimeout = TimeSpan.FromSeconds(5),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    };

    /// <summary>The answer, or what kept there from being one (no connection, a timeout).</summary>
    public static async Task<(HttpResponseMessage? Response, ServerTrouble? Trouble)> SendAsync(HttpClient http, HttpRequestMessage request, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(http);
        try
        {
            return (await http.SendAsync(request, cancel).ConfigureAwait(false), null);
        }
        catch (HttpRequestException e)
        {
            return (null, new ServerTrouble($"cannot be reached ({e.HttpRequestError}: {e.Message})"));
        }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
        {
            return (null, new ServerTrouble($"did not answer within {http.Timeout.TotalSeconds:0} s"));
        }
    }

    /// <summary>
    /// Whether an answer settles a request for good: a success or a refusal. A redirect (followed by no one), a
    /// timeout, "too many requests" and the server's own failures are for later.
    /// </summary>
    public static bool IsFinal(HttpStatusCode status) =>
        (int)status is >= 200 and < 300 || ((int)status is >= 400 and < 500 && status is not (HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests));

    /// <summary>What an answer that did not settle the request says, in a phrase that follows "the server";
    /// <paramref name="refusal"/> begins a refusal's ("refused the run").</summary>
    public static async Task<ServerTrouble> TroubleAsync(HttpResponseMessage response, string refusal, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(response);
        var status = $"{(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
        var what = (int)response.StatusCode switch
        {
            >= 300 and < 400 => $"answered {status} towards {response.Headers.Location?.ToString() ?? "nowhere"}, which the game does not follow",
            429 => $"is busy ({status})",
            >= 500 => $"failed ({status})",
            >= 400 and < 500 when IsFinal(response.StatusCode) => $"{refusal} ({await DetailAsync(response, cancel).ConfigureAwait(false)})",
            _ => $"answered {status}",
        };
        return new ServerTrouble(what, (int)response.StatusCode, RetryAfter(response));
    }

    /// <summary>How long the server asked to be left alone (Retry-After as seconds, or as a date against the answer's
    /// own date, so the machine's clock does not matter), at most an hour.</summary>
    public static TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        ArgumentNullException.ThrowIfNull(response);
        var asked = response.Headers.RetryAfter switch
        {
            { Delta: { } delta } => delta,
            { Date: { } date } when response.Headers.Date is { } sent => date - sent,
            _ => (TimeSpan?)null,
        };
        return asked is null ? null : asked < TimeSpan.Zero ? TimeSpan.Zero : asked > s_longestRetryAfter ? s_longestRetryAfter : asked;
    }

    /// <summary>The problem's <c>detail</c>, or the status code when the answer carries none.</summary>
    private static async Task<string> DetailAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        try
        {
            var problem = await response.Content.ReadFromJsonAsync<JsonElement>(cancel).ConfigureAwait(false);
            return problem.ValueKind == JsonValueKind.Object && problem.TryGetProperty("detail", out var detail) && detail.ValueKind == JsonValueKind.String
                ? detail.GetString()!
                : $"{(int)response.StatusCode}";
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            return $"{(int)response.StatusCode}";
        }
    }
}
