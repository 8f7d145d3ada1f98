using System.Net;
using System.Text;
using System.Text.Json;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Game.Sdks.Analytics;

/// <summary>
/// The analytics service when the game has a server: every event is written to the local copy
/// (<see cref="LocalAttributionAnalytics"/>, <c>analytics.jsonl</c>) and queued in the <see cref="AnalyticsOutbox"/>,
/// from which one thread sends batches to <c>POST /v1/events</c> under this install's id, a few seconds after the
/// first of them, oldest first. A batch leaves the outbox once the server has settled every event in it; each event
/// keeps its own id, so a batch sent again after a lost answer is stored once. An event that comes from an ad (an ad
/// shown, a reward, a revive) is queued only while the player allows ads, and those still waiting are dropped once
/// the player no longer does.
/// </summary>
public sealed class OnlineAttributionAnalytics : IAttributionAnalytics, IAsyncDisposable
{
    public const int BatchSize = 50;

    private static readonly TimeSpan s_requestTimeout = TimeSpan.FromSeconds(10);

    /// <summary>How long the sender lets more events come after the first, so they go in one request.</summary>
    private static readonly TimeSpan s_gather = TimeSpan.FromSeconds(5);

    private readonly Uri _server;
    private readonly string _installId;
    private readonly LocalAttributionAnalytics _localCopy;
    private readonly AnalyticsOutbox _outbox;
    private readonly Func<bool> _adsAllowed;
    private readonly Func<string, int?> _characterOfToken;
    private readonly ILog _log;
    private readonly TimeProvider _clock;
    private readonly HttpClient _http;
    private readonly OutboxWorker _worker;

    /// <param name="adsAllowed">Whether the player allows ads now; asked from any thread.</param>
    /// <param name="characterOfToken">The character a featured unlock's token stands for.</param>
    public OnlineAttributionAnalytics(Uri server, string installId, LocalAttributionAnalytics localCopy, AnalyticsOutbox outbox, Func<bool> adsAllowed,
        Func<string, int?> characterOfToken, ILog log, TimeProvider clock, HttpMessageHandler? handler = null)
    {
        _server = server;
        _installId = installId;
        _localCopy = localCopy;
        _outbox = outbox;
        _adsAllowed = adsAllowed;
        _characterOfToken = characterOfToken;
        _log = log;
        _clock = clock;
        _http = new HttpClient(handler ?? ServerRequests.CreateHandler()) { Timeout = s_requestTimeout };
        _worker = new OutboxWorker(SendNextAsync, () => $"{_outbox.Count} event(s)", "Analytics: the server", log, clock, s_gather);
        _worker.Start();
    }

    /// <summary>Events queued and not yet settled by the server.</summary>
    public int Pending => _outbox.Count;

    /// <summary>Every featured unlock handed over in this process, oldest first, as the local copy keeps them.</summary>
    public IReadOnlyList<AnalyticsEvent> Sent => _localCopy.Sent;

    /// <summary>A featured character's unlock: the local copy keeps the record as it is; the server gets it with its character.</summary>
    public void TrackEvent(AnalyticsEvent analyticsEvent)
    {
        ArgumentNullException.ThrowIfNull(analyticsEvent);
        _localCopy.TrackEvent(analyticsEvent);
        Queue(new GameEvent(GameEvent.Unlock, Character: _characterOfToken(analyticsEvent.Token), Token: analyticsEvent.Token,
            TransactionId: analyticsEvent.TransactionId));
    }

    public void TrackGameEvent(GameEvent gameEvent)
    {
        ArgumentNullException.ThrowIfNull(gameEvent);
        _localCopy.TrackGameEvent(gameEvent);
        Queue(gameEvent);
    }

    public async ValueTask DisposeAsync()
    {
        await _worker.DisposeAsync().ConfigureAwait(false);
        _http.Dispose();
    }

    private void Queue(GameEvent gameEvent)
    {
        if (gameEvent.ComesFromAds && !_adsAllowed())
        {
            return;
        }

        try
        {
            _outbox.Add(gameEvent, _clock.GetUtcNow());
            _worker.Wake();
        }
        catch (Exception e) when (e is Engine.Storage.SqliteFileException or IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Analytics: the {gameEvent.Kind} event could not be queued ({e.Message}); it is in the local copy only.");
        }
    }

    private async Task<OutboxStep> SendNextAsync(CancellationToken cancel)
    {
        if (!_adsAllowed() && _outbox.DropFromAds() is > 0 and var dropped)
        {
            _log.Info($"Analytics: {dropped} ad event(s) no longer go to the server, since ads are declined.");
        }

        var batch = _outbox.Oldest(BatchSize);
        if (batch.Count == 0)
        {
            return OutboxStep.Empty;
        }

        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_server, "v1/events"))
        {
            Content = new ByteArrayContent(Body(batch)) { Headers = { ContentType = new("application/json") } },
        };
        var (response, trouble) = await ServerRequests.SendAsync(_http, request, cancel).ConfigureAwait(false);
        using (response)
        {
            if (response is null)
            {
                return OutboxStep.Failed(trouble);
            }

            if (response.StatusCode == HttpStatusCode.OK)
            {
                _outbox.Remove(batch);
                _worker.Answered();
                await LogRefusedAsync(response, cancel).ConfigureAwait(false);
                return OutboxStep.Sent;
            }

            var problem = await ServerRequests.TroubleAsync(response, "refused the batch", cancel).ConfigureAwait(false);
            if (!ServerRequests.IsFinal(response.StatusCode))
            {
                return OutboxStep.Failed(problem);
            }

            // Refused whole (the server cannot read it): sending it again would be refused again.
            _outbox.Remove(batch);
            _worker.Answered();
            _log.Warning($"Analytics: the server {problem.What}; its {batch.Count} event(s) are in the local copy only.");
            return OutboxStep.Sent;
        }
    }

    private byte[] Body(List<QueuedEvent> batch)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("installId", _installId);
            json.WriteStartArray("events");
            foreach (var queued in batch)
            {
                json.WriteStartObject();
                json.WriteString("id", queued.EventId);
                json.WriteString("kind", queued.Kind);
                json.WriteString("at", queued.At);
                using var fields = JsonDocument.Parse(queued.FieldsJson);
                foreach (var field in fields.RootElement.EnumerateObject())
                {
                    field.WriteTo(json);
                }

                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>Events the server refused one by one (a field it does not take) are settled too; the log says why.</summary>
    private async Task LogRefusedAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        try
        {
            using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false));
            if (answer.RootElement.TryGetProperty("refused", out var refused) && refused.ValueKind == JsonValueKind.Array && refused.GetArrayLength() > 0)
            {
                var reasons = new StringBuilder();
                foreach (var one in refused.EnumerateArray().Take(3))
                {
                    reasons.Append(reasons.Length > 0 ? "; " : "").Append(one.GetRawText());
                }

                _log.Warning($"Analytics: the server refused {refused.GetArrayLength()} event(s) of a batch: {reasons}.");
            }
        }
        catch (JsonException)
        {
            // The batch was taken; what the answer says beyond that is only for the log.
        }
    }
}
