using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>The score server's HTTP API as the game uses it. Runs on any thread; never on the main one.</summary>
public sealed class ScoreServerApi(HttpClient http, Uri server)
{
    public Uri Server { get; } = server;

    /// <summary>A new player on the server, named <paramref name="name"/> when the server takes that name; null when
    /// the server cannot be reached.</summary>
    public async Task<ScorePlayer?> RegisterAsync(string? name, CancellationToken cancel)
    {
        using var response = await SendAsync(HttpMethod.Post, "v1/players", null, name is null ? new { } : new { name }, cancel).ConfigureAwait(false);
        if (response?.StatusCode == HttpStatusCode.BadRequest && name is not null)
        {
            return await RegisterAsync(null, cancel).ConfigureAwait(false);
        }
        if (response?.StatusCode != HttpStatusCode.Created)
        {
            return null;
        }
        var player = await response.Content.ReadFromJsonAsync<JsonElement>(cancel).ConfigureAwait(false);
        return new ScorePlayer(Server.AbsoluteUri, player.GetProperty("playerId").GetString()!, player.GetProperty("token").GetString()!,
            player.GetProperty("name").GetString()!);
    }

    /// <summary>True once renamed, false when the server refuses the name, null when it did not answer.</summary>
    public async Task<bool?> RenameAsync(ScorePlayer player, string name, CancellationToken cancel)
    {
        using var response = await SendAsync(HttpMethod.Put, "v1/players/me/name", player, new { name }, cancel).ConfigureAwait(false);
        return response is null || (int)response.StatusCode >= 500 ? null : response.IsSuccessStatusCode;
    }

    public async Task<(SubmitResult Result, string? Detail)> SubmitAsync(ScorePlayer player, PendingReport run, CancellationToken cancel)
    {
        var body = new { score = run.Score, runSeconds = run.RunSeconds, character = run.Character, clientRunId = run.ClientRunId, replay = run.Replay };
        using var response = await SendAsync(HttpMethod.Post, $"v1/boards/{Uri.EscapeDataString(run.Board)}/scores", player, body, cancel).ConfigureAwait(false);
        var result = response?.StatusCode switch
        {
            null => SubmitResult.Unreachable,
            HttpStatusCode.Created or HttpStatusCode.OK => SubmitResult.Counted,
            HttpStatusCode.Unauthorized => SubmitResult.Unauthorized,
            HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests => SubmitResult.Unreachable,
            >= HttpStatusCode.InternalServerError => SubmitResult.Unreachable,
            _ => SubmitResult.Refused,
        };
        return (result, result == SubmitResult.Refused ? await DetailAsync(response!, cancel).ConfigureAwait(false) : null);
    }

    /// <summary>The top <paramref name="count"/> of a board and the player's own place; null when the server does not
    /// answer. With <paramref name="thisWeek"/>, the board of the week under way (null too from a server that keeps none).</summary>
    public async Task<OnlineBoard?> BoardAsync(ScorePlayer? player, string board, int count, CancellationToken cancel, bool thisWeek = false)
    {
        var path = $"v1/boards/{Uri.EscapeDataString(board)}";
        using var top = await SendAsync(HttpMethod.Get, $"{path}/top?count={count}{(thisWeek ? "&week=current" : "")}", null, null, cancel).ConfigureAwait(false);
        if (top?.IsSuccessStatusCode != true)
        {
            return null;
        }
        var entries = (await top.Content.ReadFromJsonAsync<JsonElement>(cancel).ConfigureAwait(false)).GetProperty("entries").EnumerateArray().Select(Entry).ToList();
        OnlineBoardEntry? own = null;
        OnlineRun? last = null;
        if (player is not null)
        {
            using var mine = await SendAsync(HttpMethod.Get, $"{path}/players/me{(thisWeek ? "?week=current" : "")}", player, null, cancel).ConfigureAwait(false);
            if (mine?.IsSuccessStatusCode == true)
            {
                own = Entry(await mine.Content.ReadFromJsonAsync<JsonElement>(cancel).ConfigureAwait(false));
            }

            // The player's runs are the same for every period of the board: the all-time board carries them.
            using var runs = thisWeek ? null : await SendAsync(HttpMethod.Get, $"{path}/players/me/runs?count=1", player, null, cancel).ConfigureAwait(false);
            if (runs?.IsSuccessStatusCode == true
                && (await runs.Content.ReadFromJsonAsync<JsonElement>(cancel).ConfigureAwait(false)).GetProperty("runs").EnumerateArray().FirstOrDefault() is
                { ValueKind: JsonValueKind.Object } run)
            {
                last = new OnlineRun(run.GetProperty("score").GetInt64(), run.GetProperty("state").GetString() ?? "");
            }
        }
        return new OnlineBoard(entries, own, last);
    }

    private static OnlineBoardEntry Entry(JsonElement e) =>
        new(e.GetProperty("rank").GetInt64(), e.GetProperty("name").GetString() ?? "", e.GetProperty("best").GetInt64(),
            e.GetProperty("when").GetDateTimeOffset(), e.TryGetProperty("runId", out var run) && run.ValueKind == JsonValueKind.String ? run.GetString() : null);

    /// <summary>The replay file of a run at the top of a board; null when the server did not give it.</summary>
    public async Task<byte[]?> ReplayAsync(string runId, CancellationToken cancel)
    {
        using var response = await SendAsync(HttpMethod.Get, $"v1/runs/{Uri.EscapeDataString(runId)}/replay", null, null, cancel).ConfigureAwait(false);
        return response?.IsSuccessStatusCode == true ? await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false) : null;
    }

    /// <summary>The answer, or null when there was none (no connection, a timeout).</summary>
    private async Task<HttpResponseMessage?> SendAsync(HttpMethod method, string path, ScorePlayer? player, object? body, CancellationToken cancel)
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
            return await http.SendAsync(request, cancel).ConfigureAwait(false);
        }
        catch (HttpRequestException)
        {
            return null;
        }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
        {
            return null;
        }
    }

    private static async Task<string> DetailAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        try
        {
            var problem = await response.Content.ReadFromJsonAsync<JsonElement>(cancel).ConfigureAwait(false);
            return problem.TryGetProperty("detail", out var detail) ? detail.GetString() ?? "" : $"{(int)response.StatusCode}";
        }
        catch (JsonException)
        {
            return $"{(int)response.StatusCode}";
        }
    }
}
