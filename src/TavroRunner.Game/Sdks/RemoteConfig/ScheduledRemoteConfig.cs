using TavroRunner.Engine.Core;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Game.Sdks.RemoteConfig;

/// <summary>
/// What the game's remote-configuration stand-ins share: the registered defaults, the active and fetched values,
/// and answers that come on the main thread at set moments of the overlay clock, ticked once a frame, so a fetch
/// and its activation take the same game time on every run. Only where the values come from differs.
/// </summary>
public abstract class ScheduledRemoteConfig(ILog log, LocalRemoteConfigOptions? options) : IRemoteConfigService
{
    private readonly List<(double Due, Action Work)> _pending = [];
    private readonly List<Action> _due = [];
    private Dictionary<string, string> _defaults = [];

    protected ILog Log { get; } = log;

    protected LocalRemoteConfigOptions Options { get; } = options ?? new();

    /// <summary>The values the getters report before any default, once a fetch was activated (or kept from before).</summary>
    protected IReadOnlyDictionary<string, string> Active { get; set; } = new Dictionary<string, string>();

    /// <summary>What the last good fetch brought, waiting for fetch-and-activate.</summary>
    protected IReadOnlyDictionary<string, string>? Fetched { get; set; }

    /// <summary>Game seconds on the overlay clock, as of the last tick.</summary>
    protected double Now { get; private set; }

    /// <summary>How the service names itself in the log ("local", "online").</summary>
    protected abstract string Kind { get; }

    public RemoteConfigInfo Info { get; protected set; } = new(LastFetchStatus.Pending, FetchFailureReason.Invalid, default, default);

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
        Now = now;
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

    public abstract void CheckAndFixDependencies(Action<DependencyStatus> done);

    public void EnsureDefaultApp()
    {
    }

    public void SetCrashReportsFatal(bool isFatal) => Log.Info($"RemoteConfig ({Kind}): crash reports fatal {isFatal}.");

    public void SetAnalyticsCollectionEnabled(bool enabled) => Log.Info($"RemoteConfig ({Kind}): analytics collection {(enabled ? "on" : "off")}.");

    public void SetDefaults(IReadOnlyDictionary<string, object> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        // A loop rather than a query: the defaults are set at every launch, which needs nothing else of the query library.
        var texts = new Dictionary<string, string>(defaults.Count);
        foreach (var (key, value) in defaults)
        {
            texts.Add(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "");
        }

        _defaults = texts;
    }

    public abstract void Fetch(TimeSpan cacheExpiration, Action<FetchEndState> done);

    public void FetchAndActivate() => Later(Options.FetchSeconds, () =>
    {
        if (Fetched is { } fetched)
        {
            Active = fetched;
        }
    });

    public RemoteConfigValue GetValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Active.TryGetValue(key, out var v) || _defaults.TryGetValue(key, out v) ? new RemoteConfigValue(v) : RemoteConfigValue.Empty;
    }

    /// <summary>Runs <paramref name="work"/> on the main thread once <paramref name="seconds"/> of overlay time have passed.</summary>
    protected void Later(double seconds, Action work) => _pending.Add((Now + seconds, work));

    /// <summary>The last fetch failed (<paramref name="reason"/>); what the getters report stays as it was.</summary>
    protected void Failed(FetchFailureReason reason, DateTime throttledUntil = default) =>
        Info = Info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = reason, ThrottledEndTime = throttledUntil };
}
