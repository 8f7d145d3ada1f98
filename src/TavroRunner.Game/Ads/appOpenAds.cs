using System.Globalization;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Routines;
using TavroRunner.Game.Run;
using TavroRunner.Game.Sdks.AdNetwork;
using TavroRunner.Game.Sdks.Analytics;
using TavroRunner.Game.Sdks.Consent;
using TavroRunner.Game.Services;

namespace TavroRunner.Game.Ads;

/// <summary>
/// Shows the app-open ad: once at start-up, as soon as the first one has loaded, then on a return to the
/// foreground while one is ready. On a desktop the window loses the focus all the time, so a return shows one
/// only after the game has been away for <see cref="AwaySeconds"/>; and never while a run is under way (on,
/// paused, or waiting on its revive offer), nor in the launch in which a new player starts playing. Load
/// requests reach it from the SDK's thread through <see cref="thread"/>, which it takes once a frame on the
/// main thread.
/// </summary>
#pragma warning disable IDE1006 // The designers' component name, as the scene configuration refers to it.
public sealed class appOpenAds : Component
#pragma warning restore IDE1006
{
    private const string LogTag = "AppOpenAds";

    /// <summary>Seconds away (minimised, or behind another window) before a return shows an app-open ad, unless remote configuration sets them.</summary>
    public const double DefaultAwaySeconds = 300;

    private volatile bool _isAppOpenAdLoaded;
    private volatile bool _startAppopen;
    private IAdMediationSdk _mediation = null!;
    private IConsentSdk _consent = null!;
    private ILog _log = null!;

    /// <summary>Overlay-clock time at which the game last went to the background; NaN while it has not.</summary>
    private double _backgroundAt = double.NaN;

    /// <summary>A load request, from the ad manager's initialisation or this controller's close and display-failed handlers.</summary>
    public volatile bool thread;

    /// <summary>Set before the game shows one of its own full-screen ads; nothing reads it yet.</summary>
    public volatile bool isshowingad;

    /// <summary>The registered controller: the first one created. A later one removes its object.</summary>
    public static appOpenAds? Instance { get => Registered<appOpenAds>.Current; private set => Registered<appOpenAds>.Current = value; }

    public string AppOpenID { get; init; } = "";

    /// <summary>
    /// The saved game held a scored run when the game started: a new player's first launch (the one their
    /// first run is in) shows no app-open ad at all.
    /// </summary>
    public bool IsReturningPlayer { get; init; }

    /// <summary>Seconds away before a return shows an app-open ad: the remote configuration's, else <see cref="DefaultAwaySeconds"/>.</summary>
    public static double AwaySeconds => RemoteConfig_Script.instance?.AppOpenAwaySeconds(DefaultAwaySeconds) ?? DefaultAwaySeconds;

    /// <summary>An app-open ad has loaded at least once; never cleared.</summary>
    public bool isAppOpenAdLoaded => _isAppOpenAdLoaded;

    /// <summary>An app-open ad has been shown; only then does a return to the foreground show one.</summary>
    public bool startAppopen => _startAppopen;

    protected override void OnCreated()
    {
        if (Instance is not null)
        {
            Owner.Remove();
            return;
        }

        Instance = this;
        Owner.SurvivesSceneChanges = true;
        var services = Stage.Services;
        _log = services.Log;
        _mediation = services.Get<IAdMediationSdk>();
        _consent = services.Get<IConsentSdk>();
        _consent.AppStateChanged += OnAppStateChanged;
    }

    protected override void OnStarted()
    {
        var appOpen = _mediation.AppOpen;
        appOpen.Loaded += OnAppOpenLoadedEvent;
        appOpen.LoadFailed += _onAppOpenAdLoadFailedEvent;
        appOpen.Displayed += _onAppOpenAdDisplayedEvent;
        appOpen.DisplayFailed += _onAppOpenAdFailedToDisplayEvent;
        appOpen.Hidden += _onAppOpenAdHiddenEvent;
        appOpen.Clicked += _onAppOpenAdClickedEvent;
        appOpen.RevenuePaid += _onAppOpenAdRevenuePaidEvent;
        StartRoutine(ShowAddAPPStart());
    }

    protected override void OnFrame()
    {
        if (thread)
        {
            thread = false;
            LoadAppOpenAd();
        }
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            _consent.AppStateChanged -= OnAppStateChanged;
        }
    }

    public void LoadAppOpenAd() => _mediation.AppOpen.Load(AppOpenID);

    public void ShowAppOpenAdIfReady()
    {
        if (!_mediation.AppOpen.IsReady(AppOpenID))
        {
            _mediation.AppOpen.Load(AppOpenID);
            return;
        }

        _startAppopen = true;
        _mediation.AppOpen.Show(AppOpenID, null, null);
    }

    public void OnAppStateChanged(AppState state)
    {
        _log.Info("App State changed to : " + (state == AppState.Foreground ? "Foreground" : "Background"));
        if (state == AppState.Background)
        {
            _backgroundAt = Stage.OverlayClock.Now;
            return;
        }

        // Put away by the consent gate: ads were declined after being accepted.
        if (!startAppopen || !Owner.ActiveInHierarchy)
        {
            return;
        }

        var away = Stage.OverlayClock.Now - _backgroundAt;
        var needed = AwaySeconds;
        if (!(away >= needed))
        {
            _log.Info(string.Create(CultureInfo.InvariantCulture, $"{LogTag}: back after {away:0.#} s, under the {needed:0.#} s away that shows an ad."));
        }
        else if (IsRunUnderwayHere())
        {
            _log.Info($"{LogTag}: back during a run; the ad waits for another return.");
        }
        else
        {
            ShowAppOpenAdIfReady();
        }
    }

    /// <summary>The start-up show: waits, a frame at a time, for the first load, then shows once where nothing forbids it.</summary>
    public IEnumerator<Wait> ShowAddAPPStart()
    {
        yield return Wait.Until(() => isAppOpenAdLoaded);
        if (!IsReturningPlayer)
        {
            _log.Info($"{LogTag}: a new player's first launch shows no app-open ad.");
        }
        else if (IsRunUnderwayHere())
        {
            _log.Info($"{LogTag}: the player is already in a run; no app-open ad at start-up.");
        }
        else
        {
            ShowAppOpenAdIfReady();
        }
    }

    private static bool IsRunUnderwayHere() => GameManager.Instance is { IsRunUnderway: true };

    private void Log(string handler, string? description = null) => _log.Info($"{LogTag}: {handler}{description}");

    private void OnAppOpenLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        Log(nameof(OnAppOpenLoadedEvent), adInfo.Description);
        _isAppOpenAdLoaded = true;
    }

    private void _onAppOpenAdLoadFailedEvent(string adUnitId, AdError error) => Log(nameof(_onAppOpenAdLoadFailedEvent), error.Description);

    private void _onAppOpenAdDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
        _startAppopen = true;
        isshowingad = true;
        Log(nameof(_onAppOpenAdDisplayedEvent));
        Stage.Post(() => Events_Utility.Instance?.AdShown(GameEvent.AppOpenAd));
    }

    private void _onAppOpenAdFailedToDisplayEvent(string adUnitId, AdError error, AdInfo adInfo)
    {
        Log(nameof(_onAppOpenAdFailedToDisplayEvent));
        thread = true;
    }

    private void _onAppOpenAdClickedEvent(string adUnitId, AdInfo adInfo) => Log(nameof(_onAppOpenAdClickedEvent));

    private void _onAppOpenAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => Log(nameof(_onAppOpenAdRevenuePaidEvent));

    private void _onAppOpenAdHiddenEvent(string adUnitId, AdInfo adInfo)
    {
        Log(nameof(_onAppOpenAdHiddenEvent));
        thread = true;
    }
}
