using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>The score server's HTTP API as the game uses it. Runs on any thread; never on the main one.</summary>
public sealed class ScoreServerApi(HttpClient http, Uri server)
{
    public Uri Server { get; } = server;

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
                return (null, trouble ?? await ServerRequests.TroubleAsync(response!, "refused the registration", cancel).ConfigureAwait(false));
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
            return response is null || !ServerRequests.IsFinal(response.StatusCode) ? null : response.IsSuccessStatusCode;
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

            if (!ServerRequests.IsFinal(response.StatusCode))
            {
                return new SubmitAnswer(SubmitResult.Unreachable, await ServerRequests.TroubleAsync(response, "refused the run", cancel).ConfigureAwait(false));
            }

            return response.IsSuccessStatusCode
                ? new SubmitAnswer(SubmitResult.Counted, State: await RunStateAsync(response, cancel).ConfigureAwait(false))
                : new SubmitAnswer(SubmitResult.Refused, await ServerRequests.TroubleAsync(response, "refused the run", cancel).ConfigureAwait(false));
        }
    }

    /// <summary>Where the server says a run it took stands; null when its answer does not say (it ranks what it takes).</summary>
    private static async Task<string?> RunStateAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        try
        {
            return (await response.Content.ReadFromJsonAsync<JsonElement>(cancel).ConfigureAwait(false)) is { ValueKind: JsonValueKind.Object } answer
                && answer.TryGetProperty("state", out var state) && state.ValueKind == JsonValueKind.String
                ? state.GetString()
                : null;
        }
        catch (JsonException)
        {
            // The run was taken all the same; only where it stands is unknown.
            return null;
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

        return await ServerRequests.SendAsync(http, request, cancel).ConfigureAwait(false);
    }
}
