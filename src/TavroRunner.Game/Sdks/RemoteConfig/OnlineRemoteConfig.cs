using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Game.Sdks.RemoteConfig;

/// <summary>
/// The remote-configuration service when the game has a server: a fetch asks <c>GET /v1/config</c> for this install's
/// values, off the main thread, sending the version it holds (<c>If-None-Match</c>), so an unchanged configuration
/// costs a 304. The last good configuration is kept in <see cref="CacheFileName"/> and is active from launch, so an
/// offline launch plays with it; a server that is down, slow, busy or answers something that is not a configuration
/// leaves those values as they are, with a log line saying what happened. The answer is taken on the main thread
/// <see cref="LocalRemoteConfigOptions.FetchSeconds"/> after the fetch, or later when it comes later: a host that
/// steps at a fixed frame time (a script, headless) waits for it there, so every run sees the same; a window never
/// waits and takes it in the first frame after it came.
/// </summary>
public sealed class OnlineRemoteConfig : ScheduledRemoteConfig, IDisposable
{
    public const string CacheFileName = "remote-config-cache.json";

    /// <summary>The header the server knows an install by.</summary>
    public const string InstallIdHeader = "Tavro-Install-Id";

    /// <summary>A handful of keys to texts, as the local file; anything far larger is not the game's copy.</summary>
    public const int MaxCacheBytes = 256 * 1024;

    private static readonly TimeSpan s_requestTimeout = TimeSpan.FromSeconds(5);

    /// <summary>How long a server that is busy and names no time is left alone.</summary>
    private static readonly TimeSpan s_busyWait = TimeSpan.FromMinutes(1);

    private readonly Uri _server;
    private readonly string _installId;
    private readonly HttpClient _http;
    private readonly TimeProvider _time;
    private readonly bool _lockstep;
    private readonly CancellationTokenSource _stop = new();
    private Cached? _cached;

    /// <param name="lockstep">The host steps at a fixed frame time: the frame the answer is due in waits for it.</param>
    public OnlineRemoteConfig(Uri server, string dataDirectory, string installId, HttpMessageHandler handler, TimeProvider time, ILog log,
        LocalRemoteConfigOptions? options = null, bool lockstep = true)
        : base(log, options)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(handler);
        _server = server;
        _installId = installId;
        _time = time;
        _lockstep = lockstep;
        _http = new HttpClient(handler) { Timeout = s_requestTimeout };
        CachePath = Path.Combine(dataDirectory, CacheFileName);
        _cached = ReadCache();
        if (_cached is not null)
        {
            Active = _cached.Values;
        }
    }

    public string CachePath { get; }

    protected override string Kind => "online";

    public override void CheckAndFixDependencies(Action<DependencyStatus> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Later(0, () => done(DependencyStatus.Available));
    }

    public override void Fetch(TimeSpan cacheExpiration, Action<FetchEndState> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var held = _cached;
        var answer = new Answer();
        _ = Task.Run(async () => answer.Set(await AskAsync(held, _stop.Token).ConfigureAwait(false)));
        Later(Options.FetchSeconds, Take);

        void Take()
        {
            if (answer.Outcome is null)
            {
                if (!_lockstep)
                {
                    Later(0, Take);
                    return;
                }

                // A host at a fixed frame time loses no game time here, and so takes the answer in the same frame on
                // every run; the request's own timeout bounds the wait.
                answer.Came.Wait(s_requestTimeout * 2);
            }

            var outcome = answer.Outcome ?? Outcome.Failure($"did not answer within {s_requestTimeout.TotalSeconds:0} s");
            Apply(outcome);
            done(outcome.End);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _http.Dispose();
        _stop.Dispose();
    }

    private void Apply(Outcome outcome)
    {
        if (outcome.Values is { } values)
        {
            Fetched = values;
            Info = new(LastFetchStatus.Success, FetchFailureReason.Invalid, _time.GetUtcNow().UtcDateTime, default);
            if (outcome.Kept is { } kept)
            {
                _cached = kept;
            }

            Log.Info(outcome.Kept is null
                ? "RemoteConfig (online): the server's configuration is unchanged."
                : $"RemoteConfig (online): fetched {values.Count} value(s) from {_server.Host}.");
            return;
        }

        if (outcome.ThrottledFor is { } wait)
        {
            Failed(FetchFailureReason.Throttled, (_time.GetUtcNow() + wait).UtcDateTime);
        }
        else
        {
            Failed(FetchFailureReason.Error);
        }

        Log.Warning($"RemoteConfig (online): the server {outcome.Trouble}; {(Active.Count > 0 ? "the last good values stay" : "the defaults stay")}.");
    }

    /// <summary>Asks the server; runs off the main thread, and never throws.</summary>
    private async Task<Outcome> AskAsync(Cached? held, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_server, "v1/config"));
        request.Headers.Add(InstallIdHeader, _installId);
        if (held?.ETag is { } etag && EntityTagHeaderValue.TryParse(etag, out var tag))
        {
            request.Headers.IfNoneMatch.Add(tag);
        }

        try
        {
            using var response = await _http.SendAsync(request, cancel).ConfigureAwait(false);
            switch (response.StatusCode)
            {
                case HttpStatusCode.NotModified when held is not null:
                    return new Outcome(FetchEndState.Completed, held.Values, null, null, null);
                case HttpStatusCode.OK:
                    var body = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
                    var values = Parse(body);
                    var kept = new Cached(_server.AbsoluteUri, response.Headers.ETag?.ToString(), values);
                    WriteCache(kept);
                    return new Outcome(FetchEndState.Completed, values, kept, null, null);
                case HttpStatusCode.TooManyRequests:
                    return new Outcome(FetchEndState.Completed, null, null, response.Headers.RetryAfter?.Delta ?? s_busyWait,
                        $"is busy ({(int)response.StatusCode} {response.ReasonPhrase})");
                default:
                    var where = response.Headers.Location is { } location ? $" towards {location}, which the game does not follow" : "";
                    return Outcome.Failure($"answered {(int)response.StatusCode} {response.ReasonPhrase}{where}");
            }
        }
        catch (JsonException e)
        {
            return Outcome.Failure($"answered something that is not a configuration ({e.Message})");
        }
        catch (HttpRequestException e)
        {
            return Outcome.Failure($"cannot be reached ({e.HttpRequestError}: {e.Message})");
        }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
        {
            return Outcome.Failure($"did not answer within {s_requestTimeout.TotalSeconds:0} s");
        }
        catch (OperationCanceledException)
        {
            return Outcome.Failure("was not asked: the game is closing");
        }
    }

    /// <summary>The server's answer: <c>{"values": {KEY: VALUE, ...}}</c>.</summary>
    private static Dictionary<string, string> Parse(string body)
    {
        using var document = JsonDocument.Parse(body);
        if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty("values", out var values))
        {
            throw new JsonException("it holds no \"values\" object");
        }

        return RemoteConfigValues.Parse(values);
    }

    /// <summary>The copy kept from this server, or null (none, another server's, or one that cannot be used, which is logged).</summary>
    private Cached? ReadCache()
    {
        var file = RegularFile.Read(CachePath, MaxCacheBytes);
        if (file.Status != FileReadStatus.Read)
        {
            if (file.Problem is { } problem)
            {
                Log.Warning($"RemoteConfig (online): '{CachePath}' {problem}; the defaults stay until the server answers.");
            }

            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(file.Text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("server", out var server) || server.GetString() != _server.AbsoluteUri)
            {
                return null;
            }

            var etag = root.TryGetProperty("etag", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            return new Cached(_server.AbsoluteUri, etag, RemoteConfigValues.Parse(root.GetProperty("values")));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Warning($"RemoteConfig (online): '{CachePath}' cannot be used ({e.Message}); the defaults stay until the server answers.");
            return null;
        }
    }

    /// <summary>Replaces the kept copy whole (a new file moved into place), off the main thread; a failure is logged.</summary>
    private void WriteCache(Cached cached)
    {
        var values = new JsonObject();
        foreach (var (key, value) in cached.Values)
        {
            values[key] = value;
        }

        var document = new JsonObject
        {
            ["server"] = cached.Server,
            ["etag"] = cached.ETag,
            ["fetchedAt"] = _time.GetUtcNow().UtcDateTime.ToString("O", CultureInfo.InvariantCulture),
            ["values"] = values,
        };
        try
        {
            var temporary = CachePath + ".new";
            File.WriteAllBytes(temporary, JsonSerializer.SerializeToUtf8Bytes(document));
            File.Move(temporary, CachePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"RemoteConfig (online): '{CachePath}' cannot be written ({e.Message}); the values are not kept for an offline launch.");
        }
    }

    /// <summary>A fetch's answer as the request's thread hands it to the main one.</summary>
    private sealed class Answer
    {
        private volatile Outcome? _outcome;

        public Outcome? Outcome => _outcome;

        public ManualResetEventSlim Came { get; } = new();

        public void Set(Outcome outcome)
        {
            _outcome = outcome;
            Came.Set();
        }
    }

    /// <summary>The configuration kept from a server, with the version it answered.</summary>
    private sealed record Cached(string Server, string? ETag, IReadOnlyDictionary<string, string> Values);

    /// <summary>How a fetch ended: the values (and the copy to keep, when they are new), or why not.</summary>
    private sealed record Outcome(FetchEndState End, IReadOnlyDictionary<string, string>? Values, Cached? Kept, TimeSpan? ThrottledFor, string? Trouble)
    {
        public static Outcome Failure(string trouble) => new(FetchEndState.Faulted, null, null, null, trouble);
    }
}
