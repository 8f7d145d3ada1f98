using System.Text.Json;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Game.Sdks.RemoteConfig;

/// <summary>
/// The remote-configuration service on a desktop. Its "server" is <see cref="FileName"/> in the data
/// directory, a flat JSON object of key to value. A fetch takes <see cref="LocalRemoteConfigOptions.FetchSeconds"/>
/// of game time and completes on the main thread: a missing file fails it (as no network would), a malformed
/// one faults it. Fetched values become active only when fetch-and-activate completes. The key
/// <see cref="DependenciesUnavailableKey"/> set to true in the file makes the dependency check fail.
/// </summary>
public sealed class LocalRemoteConfig(string dataDirectory, TimeProvider time, ILog log, LocalRemoteConfigOptions? options = null) : IRemoteConfigService
{
    public const string FileName = "remote-config.json";

    /// <summary>A key of the file that simulates a device whose service dependencies are missing.</summary>
    public const string DependenciesUnavailableKey = "simulate_dependencies_unavailable";

    /// <summary>A handful of keys to texts; a file far larger is not a configuration and is not read.</summary>
    public const int MaxFileBytes = 256 * 1024;

    private readonly LocalRemoteConfigOptions _options = options ?? new();
    private readonly List<(double Due, Action Work)> _pending = [];
    private readonly List<Action> _due = [];
    private Dictionary<string, string> _defaults = [];
    private Dictionary<string, string> _active = [];
    private Dictionary<string, string>? _fetched;
    private double _now;

    public string FilePath { get; } = Path.Combine(dataDirectory, FileName);

    public RemoteConfigInfo Info { get; private set; } = new(LastFetchStatus.Pending, FetchFailureReason.Invalid, default, default);

    /// <summary>Starts ticking with the stage's overlay clock; safe to call on every scene load.</summary>
    public void Attach(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        if (stage.Find(LocalRemoteConfigClock.ObjectName) is { IsAlive: true })
        {
            return;
        }

        var clock = stage.CreateOverlay(LocalRemoteConfigClock.ObjectName);
        clock.SurvivesSceneChanges = true;
        clock.AddComponent(new LocalRemoteConfigClock { Service = this });
    }

    /// <summary>Runs the work that is due by <paramref name="now"/> (game seconds), in the order it was asked for.</summary>
    public void Tick(double now)
    {
        _now = now;
        _due.Clear();
        for (var i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Due <= now)
            {
                _due.Add(_pending[i].Work);
                _pending.RemoveAt(i--);
            }
        }

        foreach (var work in _due)
        {
            work();
        }
    }

    public void CheckAndFixDependencies(Action<DependencyStatus> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Later(0, () => done(Read(out var values) == ReadResult.Read && values.TryGetValue(DependenciesUnavailableKey, out var v) && v == "true"
            ? DependencyStatus.UnavailableMissing
            : DependencyStatus.Available));
    }

    public void EnsureDefaultApp()
    {
    }

    public void SetCrashReportsFatal(bool isFatal) => log.Info($"RemoteConfig (local): crash reports fatal {isFatal}.");

    public void SetAnalyticsCollectionEnabled(bool enabled) => log.Info($"RemoteConfig (local): analytics collection {(enabled ? "on" : "off")}.");

    public void SetDefaults(IReadOnlyDictionary<string, object> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        _defaults = defaults.ToDictionary(p => p.Key, p => Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture) ?? "");
    }

    public void Fetch(TimeSpan cacheExpiration, Action<FetchEndState> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Later(_options.FetchSeconds, () =>
        {
            var result = Read(out var values);
            var end = FetchEndState.Completed;
            switch (result)
            {
                case ReadResult.Read:
                    _fetched = values;
                    Info = new(LastFetchStatus.Success, FetchFailureReason.Invalid, time.GetUtcNow().UtcDateTime, default);
                    break;
                case ReadResult.Missing:
                    Info = Info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
                    break;
                default:
                    end = FetchEndState.Faulted;
                    Info = Info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
                    break;
            }

            done(end);
        });
    }

    public void FetchAndActivate() => Later(_options.FetchSeconds, () =>
    {
        if (_fetched is { } fetched)
        {
            _active = fetched;
        }
    });

    public RemoteConfigValue GetValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _active.TryGetValue(key, out var v) || _defaults.TryGetValue(key, out v) ? new RemoteConfigValue(v) : RemoteConfigValue.Empty;
    }

    private void Later(double seconds, Action work) => _pending.Add((_now + seconds, work));

    private enum ReadResult
    {
        Read,
        Missing,
        Malformed,
    }

    /// <summary>The file's values as texts; a JSON that is not one flat object is malformed.</summary>
    private ReadResult Read(out Dictionary<string, string> values)
    {
        values = [];
        var file = RegularFile.Read(FilePath, MaxFileBytes);
        switch (file.Status)
        {
            case FileReadStatus.Missing:
                log.Info($"RemoteConfig (local): no '{FilePath}'; the fetch fails as it would without a network.");
                return ReadResult.Missing;
            case FileReadStatus.Refused:
                log.Warning($"RemoteConfig (local): '{FilePath}' {file.Problem}; the defaults stay.");
                return ReadResult.Malformed;
        }

        try
        {
            using var document = JsonDocument.Parse(file.Text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the file must hold one object of key to value");
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind is JsonValueKind.Object or JsonValueKind.Array)
                {
                    throw new JsonException($"the value of '{property.Name}' must be a text, a number or a flag");
                }

                if (property.Value.ValueKind != JsonValueKind.Null)
                {
                    values[property.Name] = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString()! : property.Value.GetRawText();
                }
            }

            return ReadResult.Read;
        }
        catch (JsonException e)
        {
            log.Warning($"RemoteConfig (local): '{FilePath}' is not usable: {e.Message}");
            values = [];
            return ReadResult.Malformed;
        }
    }
}
