using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>The score server's HTTP API as the game uses it. Runs on any thread; never on the main one.</summary>
public sealed class ScoreServerApi(HttpClient http, Uri server)
{
    /// <summary>The longest wait a server's Retry-After is taken for; a longer one is a server's mistake.</summary>
    private static readonly TimeSpan s_longestRetryAfter = TimeSpan.FromHours(1);

    public Uri Server { get; } = server;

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

    /// <summary>
    /// A player on the server under <paramref name="registrationId"/>: a new one, named <paramref name="name"/> when
    /// the server takes that name, or the one an earlier try under the same id made. Otherwise what went wrong.
    /// </summary>
    public async Task<(ScorePlayer? Player, ServerTrouble? Trouble)> RegisterAsync(string? name, string registrationId, CancellationToken cancel)
    {
        object body = name is null ? new { registrationId } : new { name, registrationId };
        var (response, trouble) = await SendAsync(HttpMethod.Post, "v1/players", null, body, cancel).ConfigureAwait(false);
        using (response)
        {
            if (response?.StatusCode == HttpStatusCode.BadRequest && name is not null)
            {
                return await RegisterAsync(null, registrationId, cancel).ConfigureAwait(false);
            }

            if (response is null || response.StatusCode is not (HttpStatusCode.Created or HttpStatusCode.OK))
            {
                return (null, trouble ?? await TroubleAsync(response!, "refused the registration", cancel).ConfigureAwait(false));
            }

            var player = await response.Content.ReadFromJsonAsync<JsonElement>(cancel).ConfigureAwait(false);
            return (new ScorePlayer(Server.AbsoluteUri, player.GetProperty("playerId").GetString()!, player.GetProperty("token").GetString()!,
                player.GetProperty("name").GetString()!), null);
        }
    }

    /// <summary>True once renamed, false when the server refuses the name, null when it did not answer.</summary>
    public async Task<bool?> RenameAsync(ScorePlayer player, string name, CancellationToken cancel)
    {
        var (response, _) = await SendAsync(HttpMethod.Put, "v1/players/me/name", player, new { name }, cancel).ConfigureAwait(false);
        using (response)
        {
            return response is null || !IsFinal(response.StatusCode) ? null : response.IsSuccessStatusCode;
        }
    }

    public async Task<SubmitAnswer> SubmitAsync(ScorePlayer player, PendingReport run, CancellationToken cancel)
    {
        var body = new { score = run.Score, runSeconds = run.RunSeconds, character = run.Character, clientRunId = run.ClientRunId, replay = run.Replay };
        var (response, trouble) = await SendAsync(HttpMethod.Post, $"v1/boards/{Uri.EscapeDataString(run.Board)}/scores", player, body, cancel)
            .ConfigureAwait(false);
        using (response)
        {
            if (response is null)
            {
                return new SubmitAnswer(SubmitResult.Unreachable, trouble);
            }

            if (response.StatusCode == HttpStatusCode.Unauthorized)
            {
                return new SubmitAnswer(SubmitResult.Unauthorized);
            }

            if (!IsFinal(response.StatusCode))
            {
                return new SubmitAnswer(SubmitResult.Unreachable, await TroubleAsync(response, "refused the run", cancel).ConfigureAwait(false));
            }

            return response.IsSuccessStatusCode
                ? new SubmitAnswer(SubmitResult.Counted)
                : new SubmitAnswer(SubmitResult.Refused, await TroubleAsync(response, "refused the run", cancel).ConfigureAwait(false));
        }
    }

    /// <summary>The top <paramref name="count"/> of a board and the player's own place; null when the server does not
    /// answer. With <paramref name="thisWeek"/>, the board of the week under way (null too from a server that keeps none).</summary>
    public async Task<OnlineBoard?> BoardAsync(ScorePlayer? player, string board, int count, CancellationToken cancel, bool thisWeek = false)
    {
        var path = $"v1/boards/{Uri.EscapeDataString(board)}";
        var (top, _) = await SendAsync(HttpMethod.Get, $"{path}/top?count={count}{(thisWeek ? "&week=current" : "")}", null, null, cancel).ConfigureAwait(false);
        using (top)
        {
            if (top?.IsSuccessStatusCode != true)
            {
                return null;
            }

            var entries = (await top.Content.ReadFromJsonAsync<JsonElement>(cancel).ConfigureAwait(false)).GetProperty("entries").EnumerateArray().Select(Entry).ToList();
            OnlineBoardEntry? own = null;
            OnlineRunStatus? last = null;
            if (player is not null)
            {
                var (mine, _) = await SendAsync(HttpMethod.Get, $"{path}/players/me{(thisWeek ? "?week=current" : "")}", player, null, cancel).ConfigureAwait(false);
                using (mine)
                {
                    if (mine?.IsSuccessStatusCode == true)
                    {
                        own = Entry(await mine.Content.ReadFromJsonAsync<JsonElement>(cancel).ConfigureAwait(false));
                    }
                }

                // The player's runs are the same for every period of the board: the all-time board carries them.
                if (!thisWeek)
                {
                    last = await LastRunAsync(player, path, cancel).ConfigureAwait(false);
                }
            }

            return new OnlineBoard(entries, own, last);
        }
    }

    /// <summary>
    /// Whether an answer settles a request for good: a success or a refusal. A redirect (followed by no one), a
    /// timeout, "too many requests" and the server's own failures are for later.
    /// </summary>
    private static bool IsFinal(HttpStatusCode status) =>
        (int)status is >= 200 and < 300 || ((int)status is >= 400 and < 500 && status is not (HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests));

    private static OnlineBoardEntry Entry(JsonElement e) =>
        new(e.GetProperty("rank").GetInt64(), e.GetProperty("name").GetString() ?? "", e.GetProperty("best").GetInt64(),
            e.GetProperty("when").GetDateTimeOffset(), e.TryGetProperty("runId", out var run) && run.ValueKind == JsonValueKind.String ? run.GetString() : null);

    private async Task<OnlineRunStatus?> LastRunAsync(ScorePlayer player, string path, CancellationToken cancel)
    {
        var (runs, _) = await SendAsync(HttpMethod.Get, $"{path}/players/me/runs?count=1", player, null, cancel).ConfigureAwait(false);
        using (runs)
        {
            return runs?.IsSuccessStatusCode == true
                && (await runs.Content.ReadFromJsonAsync<JsonElement>(cancel).ConfigureAwait(false)).GetProperty("runs").EnumerateArray().FirstOrDefault() is
                { ValueKind: JsonValueKind.Object } run
                ? new OnlineRunStatus(run.GetProperty("score").GetInt64(), run.GetProperty("state").GetString() ?? "")
                : null;
        }
    }

    /// <summary>The replay file of a run at the top of a board; null when the server did not give it.</summary>
    public async Task<byte[]?> ReplayAsync(string runId, CancellationToken cancel)
    {
        var (response, _) = await SendAsync(HttpMethod.Get, $"v1/runs/{Uri.EscapeDataString(runId)}/replay", null, null, cancel).ConfigureAwait(false);
        using (response)
        {
            return response?.IsSuccessStatusCode == true ? await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false) : null;
        }
    }

    /// <summary>The answer, or what kept there from being one (no connection, a timeout).</summary>
    private async Task<(HttpResponseMessage? Response, ServerTrouble? Trouble)> SendAsync(HttpMethod method, string path, ScorePlayer? player, object? body,
        CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(method, new Uri(Server, path));
        if (body is not null)
        {
            request.Content = JsonContent.Create(body);
        }

        if (player is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Token);
        }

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

    /// <summary>What an answer that did not settle the request says, in a phrase that follows "the score server".</summary>
    private static async Task<ServerTrouble> TroubleAsync(HttpResponseMessage response, string refusal, CancellationToken cancel)
    {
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
    private static TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        var asked = response.Headers.RetryAfter switch
        {
            { Delta: { } delta } => delta,
            { Date: { } date } when response.Headers.Date is { } sent => date - sent,
            _ => (TimeSpan?)null,
        };
        return asked is null ? null : asked < TimeSpan.Zero ? TimeSpan.Zero : asked > s_longestRetryAfter ? s_longestRetryAfter : asked;
    }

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
