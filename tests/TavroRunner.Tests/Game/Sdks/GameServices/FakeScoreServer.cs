using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace TavroRunner.Tests.Game.Sdks.GameServices;

/// <summary>
/// A score server in memory with the real one's contract: a run counts once per client run id, and a registration
/// sent again under its registration id answers the same player. It can be down, lose its answer after doing what
/// was asked (as a dropped connection does), or answer something else first.
/// </summary>
internal sealed class FakeScoreServer(string tokenPrefix = "p") : HttpMessageHandler
{
    private readonly Lock _gate = new();
    private readonly List<(string RunId, long Score, string Token)> _counted = [];
    private readonly List<string> _attempts = [];
    private readonly Dictionary<string, string> _names = [];
    private readonly Dictionary<string, string> _registrations = [];
    private int _players;

    public bool Down { get; set; }

    /// <summary>Where every run stands, as the player's own runs show it: "pending" until a test says the verifier was there.</summary>
    public string RunState { get; set; } = "pending";

    /// <summary>Whether the top shows runs not yet verified; the real server ranks only verified runs.</summary>
    public bool RanksPending { get; set; } = true;

    /// <summary>Whether a submission's answer says where the run stands (<see cref="RunState"/>), as a server that
    /// verifies runs does.</summary>
    public bool SubmitStates { get; set; } = true;

    /// <summary>The replay each counted run came with, base64, by client run id.</summary>
    public Dictionary<string, string?> Replays { get; } = [];

    /// <summary>Answers of submissions lost after the run was counted.</summary>
    public int AnswersToLose { get; set; }

    /// <summary>Answers of registrations lost after the player was made.</summary>
    public int RegistrationAnswersToLose { get; set; }

    /// <summary>Answers a request in the server's place while it gives an answer (a redirect, a 429).</summary>
    public Func<HttpRequestMessage, HttpResponseMessage?>? Interject { get; set; }

    /// <summary>Players made, one per registration id (or per registration without one).</summary>
    public int Players
    {
        get
        {
            lock (_gate)
            {
                return _players;
            }
        }
    }

    /// <summary>The registration id of every registration request, repeats included.</summary>
    public List<string?> RegistrationIds { get; } = [];

    /// <summary>A player the server already knows, whose token is <c>ID.secret</c>.</summary>
    public void AddPlayer(string id, string name)
    {
        lock (_gate)
        {
            _names[id] = name;
        }
    }

    /// <summary>Takes requests and never answers (a server behind a dead link).</summary>
    public bool Hangs { get; set; }

    public List<Uri> Requests { get; } = [];

    /// <summary>Every name a player asked to be renamed to, refused ones included (a '!' is refused).</summary>
    public List<string> Renames { get; } = [];

    public IReadOnlyList<(string RunId, long Score, string Token)> Counted
    {
        get
        {
            lock (_gate)
            {
                return [.. _counted];
            }
        }
    }

    /// <summary>Every submission that reached the server, resends included, by client run id.</summary>
    public IReadOnlyList<string> Attempts
    {
        get
        {
            lock (_gate)
            {
                return [.. _attempts];
            }
        }
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (Hangs)
        {
            await Task.Delay(Timeout.Infinite, cancellationToken);
        }
        var body = request.Content is null ? default : await request.Content.ReadFromJsonAsync<JsonElement>(cancellationToken);
        lock (_gate)
        {
            Requests.Add(request.RequestUri!);
            if (Down)
            {
                throw new HttpRequestException("connection refused");
            }
            var token = request.Headers.Authorization?.Parameter ?? "";
            var path = request.RequestUri!.AbsolutePath;
            var registration = path == "/v1/players" && body.TryGetProperty("registrationId", out var r) ? r.GetString() : null;
            if (path == "/v1/players")
            {
                RegistrationIds.Add(registration);
            }

            if (Interject?.Invoke(request) is { } interjected)
            {
                return interjected;
            }

            if (path == "/v1/players")
            {
                var isNew = registration is null || !_registrations.ContainsKey(registration);
                var id = isNew ? $"{tokenPrefix}{++_players}" : _registrations[registration!];
                if (isNew)
                {
                    _names[id] = body.TryGetProperty("name", out var n) ? n.GetString()! : "Runner";
                    if (registration is not null)
                    {
                        _registrations[registration] = id;
                    }
                }

                if (RegistrationAnswersToLose > 0)
                {
                    RegistrationAnswersToLose--;
                    throw new HttpRequestException("connection reset");
                }

                return Json(isNew ? HttpStatusCode.Created : HttpStatusCode.OK, new { playerId = id, name = _names[id], token = $"{id}.secret" });
            }
            if (path.EndsWith("/top", StringComparison.Ordinal))
            {
                var entries = _counted.Where(_ => RanksPending || RunState == "verified").OrderByDescending(c => c.Score).Select((c, i) => new
                {
                    rank = i + 1,
                    name = _names[c.Token.Split('.')[0]],
                    best = c.Score,
                    when = DateTimeOffset.UnixEpoch,
                    runId = c.RunId
                });
                return Json(HttpStatusCode.OK, new { board = "b", entries });
            }
            if (path.StartsWith("/v1/runs/", StringComparison.Ordinal) && path.EndsWith("/replay", StringComparison.Ordinal))
            {
                var run = path["/v1/runs/".Length..^"/replay".Length];
                return Replays.GetValueOrDefault(run) is { } replay
                    ? new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(Convert.FromBase64String(replay)) }
                    : Json(HttpStatusCode.NotFound, new { title = "No replay" });
            }
            if (!_names.ContainsKey(token.Split('.')[0]))
            {
                return Json(HttpStatusCode.Unauthorized, new { title = "A valid player token is needed" });
            }
            if (path == "/v1/players/me/name")
            {
                Renames.Add(body.GetProperty("name").GetString()!);
                if (Renames[^1].Contains('!', StringComparison.Ordinal))
                {
                    return Json(HttpStatusCode.BadRequest, new { title = "Name refused", detail = "No '!' here." });
                }
                _names[token.Split('.')[0]] = Renames[^1];
                return Json(HttpStatusCode.OK, new { playerId = token.Split('.')[0], name = Renames[^1] });
            }
            if (path.EndsWith("/players/me/runs", StringComparison.Ordinal))
            {
                var runs = _counted.Where(c => c.Token == token).Reverse().Take(1).Select(c => new { score = c.Score, state = RunState });
                return Json(HttpStatusCode.OK, new { board = "b", runs });
            }
            if (path.EndsWith("/scores", StringComparison.Ordinal))
            {
                var runId = body.GetProperty("clientRunId").GetString()!;
                Replays[runId] = body.TryGetProperty("replay", out var replay) ? replay.GetString() : null;
                _attempts.Add(runId);
                var isNew = !_counted.Exists(c => c.RunId == runId);
                if (isNew)
                {
                    _counted.Add((runId, body.GetProperty("score").GetInt64(), token));
                }
                if (AnswersToLose > 0)
                {
                    AnswersToLose--;
                    throw new HttpRequestException("connection reset");
                }
                // As the real server answers; an older one, which ranked what it took, said no state.
                return SubmitStates
                    ? Json(isNew ? HttpStatusCode.Created : HttpStatusCode.OK, new { counted = isNew, runId = "r-" + runId, state = RunState })
                    : Json(isNew ? HttpStatusCode.Created : HttpStatusCode.OK, new { counted = isNew });
            }
            return Json(HttpStatusCode.NotFound, new { title = "No score yet" });
        }
    }

    private static HttpResponseMessage Json(HttpStatusCode status, object body) => new(status) { Content = JsonContent.Create(body) };
}
