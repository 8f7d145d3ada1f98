using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace TavroRunner.Tests.Game.Sdks;

/// <summary>
/// The game server's configuration and events endpoints in memory, with the real one's contract: the configuration
/// answers 304 to the version the client holds, an event id is stored once per install. It can be down, answer
/// something else in its place, or lose its answer after storing a batch.
/// </summary>
internal sealed class FakeGameServer : HttpMessageHandler
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, JsonElement> _events = [];

    /// <summary>The configuration served; its version is its text.</summary>
    public string Config { get; set; } = """{"values":{}}""";

    public bool Down { get; set; }

    /// <summary>Batches stored but whose answer is lost, as a dropped connection loses it.</summary>
    public int AnswersToLose { get; set; }

    /// <summary>Answers a request in the server's place while it gives an answer (a 429, garbage).</summary>
    public Func<HttpRequestMessage, HttpResponseMessage?>? Interject { get; set; }

    /// <summary>Each request as it came: method, path and the headers the game sends.</summary>
    public List<(string Path, string? InstallId, string? IfNoneMatch)> Requests { get; } = [];

    /// <summary>Every batch's body as received, resends included.</summary>
    public List<JsonElement> Batches { get; } = [];

    /// <summary>Every event stored, once each, by id.</summary>
    public IReadOnlyList<JsonElement> Stored
    {
        get
        {
            lock (_gate)
            {
                return [.. _events.Values];
            }
        }
    }

    public static string Tag(string config) => $"\"{Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(config)))[..16]}\"";

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content is null ? null : await request.Content.ReadAsStringAsync(cancellationToken);
        lock (_gate)
        {
            Requests.Add((request.RequestUri!.AbsolutePath, request.Headers.TryGetValues("Tavro-Install-Id", out var id) ? id.Single() : null,
                request.Headers.IfNoneMatch.FirstOrDefault()?.ToString()));
            if (Down)
            {
                throw new HttpRequestException("connection refused");
            }

            if (Interject?.Invoke(request) is { } interjected)
            {
                return interjected;
            }

            if (request.RequestUri.AbsolutePath == "/v1/config")
            {
                var tag = Tag(Config);
                if (request.Headers.IfNoneMatch.Any(t => t.ToString() == tag))
                {
                    return new HttpResponseMessage(HttpStatusCode.NotModified);
                }

                var answer = new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(Config, Encoding.UTF8, "application/json") };
                answer.Headers.ETag = EntityTagHeaderValue.Parse(tag);
                return answer;
            }

            var batch = JsonDocument.Parse(body!).RootElement.Clone();
            Batches.Add(batch);
            var install = batch.GetProperty("installId").GetString();
            foreach (var e in batch.GetProperty("events").EnumerateArray())
            {
                _events.TryAdd($"{install}/{e.GetProperty("id").GetString()}", e);
            }

            if (AnswersToLose > 0)
            {
                AnswersToLose--;
                throw new HttpRequestException("connection reset");
            }

            return new HttpResponseMessage(HttpStatusCode.OK)
            {
                Content = new StringContent("""{"stored":1,"repeated":0,"refused":[]}""", Encoding.UTF8, "application/json"),
            };
        }
    }
}
