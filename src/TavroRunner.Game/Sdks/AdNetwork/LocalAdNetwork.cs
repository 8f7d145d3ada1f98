using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Game.Sdks.AdNetwork;

/// <summary>
/// A working ad network on this machine, standing in for both the ad-mediation and the header-bidding SDK.
/// It initialises, bids and loads after short latencies of game time, fills by a configurable rate, raises
/// every event on a callback thread of its own, and draws its formats as overlay objects of the stage it is
/// attached to. Operations may come from any thread; its state is kept under one lock.
/// </summary>
public sealed partial class LocalAdNetwork : IAdMediationSdk, IHeaderBiddingSdk, IDisposable
{
    internal const string NetworkName = "Tavro Local Ads";

    /// <summary>Wall-clock seconds a frame in lockstep waits for the callback thread to run the handlers it was handed.</summary>
    private const double HandlerWaitSeconds = 2;

    /// <summary>A served ad pays between these prices, in US dollars per thousand impressions.</summary>
    private const float MinPriceCpmUsd = 0.5f;

    private const float MaxPriceCpmUsd = 4f;

    private const double ImpressionsPerCpm = 1000;

    /// <summary>The shorter side, in pixels, from which a screen counts as a tablet's.</summary>
    private const float TabletShortSidePixels = 600;

    private readonly Lock _gate = new();
    private readonly PriorityQueue<Func<Action?>, (double Due, long Sequence)> _due = new();
    private readonly List<Action> _batch = [];
    private readonly CallbackThread _callbacks = new();
    private readonly Dictionary<AdFormat, int> _loadsServed = [];
    private readonly SeededRandom _random;
    private readonly ILog _log;
    private long _sequence;
    private int _handlerFaults;
    private double _now;
    private bool _initializing;
    private bool _initialized;
    private string _sdkKey = "";
    private bool _creativeDebugger = true;
    private bool _bidderInitialized;
    private string? _bidderNetwork;
    private int _creativeSerial;
    private ShowingAd? _showing;
    private long _showSerial;
    private Stage? _stage;
    private LocalAdView? _view;

    public LocalAdNetwork(LocalAdNetworkOptions options, ILog log)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        Options = options;
        _log = log;
        _random = new SeededRandom(options.Seed);
        Banner = new LocalBannerAds(this);
        Interstitial = new LocalFullScreenAds(this, AdFormat.Interstitial);
        Rewarded = new LocalFullScreenAds(this, AdFormat.Rewarded);
        AppOpen = new LocalFullScreenAds(this, AdFormat.AppOpen);
    }

    public event Action<SdkConfiguration>? Initialized;

    public LocalAdNetworkOptions Options { get; }

    public IBannerAds Banner { get; }

    public IFullScreenAds Interstitial { get; }

    public IRewardedAds Rewarded { get; }

    public IFullScreenAds AppOpen { get; }

    /// <summary>The thread every handler of this network runs on.</summary>
    public int CallbackThreadId => _callbacks.ManagedThreadId;

    /// <summary>Handlers that threw so far; each was logged, and the thread went on.</summary>
    public int HandlerFaults => Volatile.Read(ref _handlerFaults);

    internal Lock Gate => _gate;

    internal double Now => _now;

    /// <summary>
    /// Lets the network draw on this stage and count time by its overlay clock: adds the overlay object that
    /// ticks it every frame. Calling it again for the same stage does nothing. Main thread only.
    /// </summary>
    public void Attach(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        if (_stage == stage && stage.Find(LocalAdNetworkTicker.ObjectName) is { IsAlive: true })
        {
            return;
        }

        _stage = stage;
        stage.CloseOnShutdown(this);
        _view = new LocalAdView(stage, this);
        var ticker = stage.CreateOverlay(LocalAdNetworkTicker.ObjectName);
        ticker.AddComponent(new LocalAdNetworkTicker { Network = this });
    }

    /// <summary>Ends the callback thread once it has run what it was handed; the stage it is attached to does it at shutdown.</summary>
    public void Dispose() => _callbacks.Dispose();

    public void SetSdkKey(string sdkKey)
    {
        lock (_gate)
        {
            _sdkKey = sdkKey ?? "";
        }
    }

    public void Initialize()
    {
        lock (_gate)
        {
            if (_initializing || _initialized)
            {
                return;
            }

            _initializing = true;
            if (_sdkKey.Length == 0)
            {
                _log.Warning("LocalAdNetwork: initialising without an SDK key; serving test ads only.");
            }

            Schedule(Options.InitializationSeconds, () =>
            {
                _initialized = true;
                var configuration = new SdkConfiguration(IsSuccessfullyInitialized: true, CountryCode: null);
                return () => Initialized?.Invoke(configuration);
            });
        }
    }

    public void SetCreativeDebuggerEnabled(bool enabled)
    {
        lock (_gate)
        {
            _creativeDebugger = enabled;
        }
    }

    /// <summary>Tablet-sized when the screen's shorter side has room for the large banner's layout, as a phone SDK's test of the smallest width does.</summary>
    public bool IsTablet() => IsTablet(Options.ScreenSize());

    private static bool IsTablet(Vector2 screen) => Math.Min(screen.X, screen.Y) >= TabletShortSidePixels;

    /// <summary>
    /// One step of the network at the overlay clock's time <paramref name="now"/>: resolves what has come due,
    /// hands the resulting events to the callback thread (waiting for them only in lockstep), then redraws.
    /// Main thread only.
    /// </summary>
    internal void Tick(double now)
    {
        lock (_gate)
        {
            _now = now;
            while (_due.TryPeek(out var resolve, out var when) && when.Due <= now)
            {
                _due.Dequeue();
                if (resolve() is { } deliver)
                {
                    _batch.Add(Guarded(deliver));
                }
            }

            if (_showing is { } showing && showing.Format.Format == AdFormat.Rewarded && !showing.Earned
                && now - showing.ShownAt >= Options.RewardedVideoSeconds)
            {
                showing.Earned = true;
                _batch.Add(Guarded(showing.Format.RewardDelivery(showing)));
            }
        }

        if (!Options.LockstepWithFrames)
        {
            _callbacks.Hand(_batch);
        }
        else if (!_callbacks.RunAll(_batch, TimeSpan.FromSeconds(HandlerWaitSeconds)))
        {
            _log.Warning("LocalAdNetwork: event handlers are running late.");
        }

        _batch.Clear();
        LocalAdViewState state;
        lock (_gate)
        {
            state = Snapshot();
        }

        _view?.Apply(state);
    }

    /// <summary>A handler that throws is logged and counted, as a real SDK's thread would survive it.</summary>
    private Action Guarded(Action deliver) => () =>
    {
        try
        {
            deliver();
        }
        catch (Exception ex)
        {
            Interlocked.Increment(ref _handlerFaults);
            _log.Error($"LocalAdNetwork: an event handler threw {ex.GetType().Name}: {ex.Message}");
        }
    };

    /// <summary>Resolves <paramref name="resolve"/> under the lock once <paramref name="delaySeconds"/> have passed; the action it returns runs on the callback thread.</summary>
    internal void Schedule(double delaySeconds, Func<Action?> resolve) =>
        _due.Enqueue(resolve, (_now + Math.Max(0, delaySeconds), _sequence++));

    /// <summary>Decides one load: a creative, or why there is none. Runs under the lock.</summary>
    internal AdCreative? Serve(AdFormat format, string adUnitId, object? bid, out AdError? error)
    {
        error = null;
        if (!_initialized)
        {
            error = new AdError(-1, "the SDK is not initialised");
            return null;
        }

        if (string.IsNullOrEmpty(adUnitId))
        {
            error = new AdError(-2, "no ad unit id");
            return null;
        }

        var served = _loadsServed.GetValueOrDefault(format);
        _loadsServed[format] = served + 1;
        if (served < Options.FailFirstLoads || (bid is not BidResponse && !Draw(Options.FillRate)))
        {
            error = new AdError(204, "no fill");
            return null;
        }

        // A winning bid is a promise to serve: its sponsor and price make the creative.
        var sponsor = bid is BidResponse won ? AdSponsor.Named(won.Sponsor) ?? PickSponsor() : PickSponsor();
        var priceCpm = bid is BidResponse response ? response.PriceCpmUsd : _random.Range(MinPriceCpmUsd, MaxPriceCpmUsd);
        var creativeId = $"{format.ToString().ToLowerInvariant()}-{++_creativeSerial}";
        var info = new AdInfo(adUnitId, NetworkName, creativeId, priceCpm / ImpressionsPerCpm, $"{sponsor.Name} via {NetworkName}");
        return new AdCreative(sponsor, info);
    }

    /// <summary>True with probability <paramref name="rate"/>; draws nothing at the ends.</summary>
    private bool Draw(double rate) => rate >= 1 || (rate > 0 && _random.Value() < rate);

    private AdSponsor PickSponsor() => AdSponsor.All[_random.Range(0, AdSponsor.All.Count)];

    internal bool IsShowingFullScreen => _showing is not null;

    internal bool DrawDisplayFailure() => Draw(Options.DisplayFailureRate);

    internal void BeginShowing(LocalFullScreenAds format, string adUnitId, AdCreative creative) =>
        _showing = new ShowingAd(format, adUnitId, creative, _now, ++_showSerial);

    /// <summary>The player closed the full-screen ad. Main thread.</summary>
    internal void CloseShowing()
    {
        lock (_gate)
        {
            if (_showing is { } showing)
            {
                _showing = null;
                Schedule(0, () => showing.Format.HiddenDelivery(showing));
            }
        }
    }

    /// <summary>The player clicked the ad on screen. Main thread.</summary>
    internal void ClickShowing()
    {
        lock (_gate)
        {
            if (_showing is { } showing)
            {
                Schedule(0, () => showing.Format.ClickedDelivery(showing));
            }
        }
    }

    private LocalAdViewState Snapshot()
    {
        FullScreenView? fullScreen = null;
        if (_showing is { } s)
        {
            var progress = s.Format.Format == AdFormat.Rewarded
                ? (float)Math.Clamp((_now - s.ShownAt) / Options.RewardedVideoSeconds, 0, 1)
                : 1f;
            var secondsLeft = Math.Max(0, Options.RewardedVideoSeconds - (_now - s.ShownAt));
            fullScreen = new FullScreenView(s.Serial, s.Format.Format, s.AdUnitId, s.Creative, progress, s.Earned, (int)Math.Ceiling(secondsLeft));
        }

        var screen = Options.ScreenSize();
        var banner = fullScreen is null ? ((LocalBannerAds)Banner).Visible(screen, IsTablet(screen)) : null;
        return new LocalAdViewState(banner, fullScreen, _creativeDebugger, _now);
    }
}
