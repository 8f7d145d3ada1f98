using System.Globalization;
using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Platform;
using TavroRunner.Game.Run;
using TavroRunner.Game.Sdks.RemoteConfig;

namespace TavroRunner.Game.Services;

/// <summary>
/// Connects the game to the remote-configuration service: once per process it checks the service's
/// dependencies, registers the live-ops banner's default, fetches and activates; afterwards it answers reads
/// of the game's configuration keys. The first one created is <see cref="instance"/>; a later one removes its
/// own object. Without a registered service every read is empty, false or 0.
/// </summary>
#pragma warning disable IDE1006, CA1707 // The designers' component name, as the scene configuration refers to it.
public sealed class RemoteConfig_Script : Component
#pragma warning restore IDE1006, CA1707
{
    /// <summary>The live-ops banner a device without a successful fetch shows.</summary>
    public const string DefaultLiveOpsBanner = "nbanugget";

    /// <summary>The longest log buffer <see cref="DebugLog"/> leaves behind, in characters.</summary>
    public const int kMaxLogSize = 16382;

    /// <summary>The y a log view is scrolled to so that it shows its end.</summary>
    public const float ScrollToEnd = 2147483648.0f;

    public const string RemoteConfigCutscene = "RemoteConfigCutscene";
    public const string RemoteConfigRadio = "RemoteConfigRadio";

    public static RemoteConfig_Script? instance { get => Registered<RemoteConfig_Script>.Current; private set => Registered<RemoteConfig_Script>.Current = value; }

    public string logText = "";

    public Vector2 scrollViewVector;

    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;

    public bool isServiceInitialized;

    private IRemoteConfigService? Service => Stage.Services.Find<IRemoteConfigService>();

    /// <summary>Runs once, on the main thread, when the object is first active: a second copy removes its object.</summary>
    protected override void OnCreated()
    {
        if (instance is null || instance.Owner.IsRemoved)
        {
            instance = this;
        }
        else if (instance != this)
        {
            Owner.RemoveAtFrameEnd();
        }

        Owner.SurvivesSceneChanges = true;
    }

    /// <summary>Runs when the object goes, on the main thread.</summary>
    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>The launch sequence, once before the first frame, on the main thread.</summary>
    protected override void OnStarted()
    {
        if (instance != this)
        {
            return;
        }

        Log("Starging");
        if (Service is not { } service)
        {
            Log("RemoteConfig: no remote-configuration service is registered; the defaults of the screens apply.");
            return;
        }

        service.CheckAndFixDependencies(status =>
        {
            dependencyStatus = status;
            if (status != DependencyStatus.Available)
            {
                Log($"RemoteConfig: could not resolve all of the service's dependencies: {status}");
                return;
            }

            Log("RemoteConfig: the service is ready.");
            service.EnsureDefaultApp();
            service.SetCrashReportsFatal(true);
            InitializeServices();
        });
    }

    public void InitializeServices()
    {
        Log("RemoteConfig !");
        var defaults = new Dictionary<string, object> { [GameConstant.Tavro_liveops_banner] = DefaultLiveOpsBanner };
        Service?.SetAnalyticsCollectionEnabled(true);
        Service?.SetDefaults(defaults);
        Log("RemoteConfig configured and ready!");
        isServiceInitialized = true;
        _ = FetchDataAsync();
    }

    /// <summary>Asks for the remote values; the returned handle completes when <see cref="FetchComplete"/> has run.</summary>
    public Task FetchDataAsync()
    {
        Log("Fetching data...");
        var continuation = new TaskCompletionSource();
        if (Service is not { } service)
        {
            continuation.SetResult();
            return continuation.Task;
        }

        service.Fetch(TimeSpan.Zero, end =>
        {
            FetchComplete(end);
            continuation.SetResult();
        });
        return continuation.Task;
    }

    public void FetchComplete(FetchEndState fetchTask)
    {
        Log(fetchTask switch
        {
            FetchEndState.Canceled => "Fetch canceled.",
            FetchEndState.Faulted => "Fetch encountered an error.",
            _ => "Fetch completed successfully!",
        });
        if (Service is not { } service)
        {
            return;
        }

        var info = service.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                service.FetchAndActivate();
                Log(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", info.FetchTime));
                DisplayData();
                break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Throttled:
                Log("Fetch throttled until " + info.ThrottledEndTime.ToString(CultureInfo.InvariantCulture));
                break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Error:
                Log("Fetch failed for unknown reason");
                break;
            case LastFetchStatus.Pending:
                Log("Latest Fetch call still pending.");
                break;
        }
    }

    public void DisplayData()
    {
        var store = Stage.Services.Store;
        store.SetInt(RemoteConfigCutscene, 0);
        store.SetInt(RemoteConfigRadio, 0);
    }

    /// <summary>The active live-ops banner value, or null without a service.</summary>
    public string? getTavro_liveops_banner() => Service?.GetValue(GameConstant.Tavro_liveops_banner).StringValue;

    public bool getTavro_show_superbowlBanner() => Service?.GetValue(GameConstant.Tavro_show_superbowlBanner).BooleanValue ?? false;

    public double getBannerRemoteValue(string remoteObject) => Service?.GetValue(remoteObject).DoubleValue ?? 0;

    /// <summary>
    /// How long the game must have been away before a return shows an app-open ad: the configured number of
    /// seconds when it is one (0 or more), else <paramref name="fallback"/>.
    /// </summary>
    public double AppOpenAwaySeconds(double fallback) =>
        Service?.GetValue(GameConstant.AppOpenAwaySecondsKey).StringValue is { } text
        && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && double.IsFinite(seconds) && seconds >= 0
            ? seconds
            : fallback;

    /// <summary>Logs a line and keeps it in the in-app buffer, which drops its oldest lines past <see cref="kMaxLogSize"/>.</summary>
    public void DebugLog(string s)
    {
        Log(s);
        logText = logText + s + "\n";
        while (logText.Length > kMaxLogSize)
        {
            logText = logText[(logText.IndexOf('\n', StringComparison.Ordinal) + 1)..];
        }

        scrollViewVector.Y = ScrollToEnd;
    }

    private void Log(string line) => Stage.Services.Log.Info(line);
}
