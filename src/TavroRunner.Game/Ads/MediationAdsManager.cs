using TavroRunner.Engine.Core;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Routines;
using TavroRunner.Game.Sdks.AdNetwork;

namespace TavroRunner.Game.Ads;

/// <summary>
/// The one owner of the banner, interstitial and rewarded formats: initialises the ad SDKs, asks for a bid
/// before every banner creation and every load, reloads after every close and failed display, and retries
/// failed loads after a doubling delay. The SDK calls its handlers on a thread of its own; those only write
/// flags and counters or call the SDKs, and post anything that touches the game to the main loop.
/// </summary>
public sealed partial class MediationAdsManager : Component
{
    /// <summary>Longest retry delay is 2 to this power, in seconds.</summary>
    private const int MaxRetryExponent = 6;

    /// <summary>Size of the video bid request of interstitials and rewarded videos, in pixels.</summary>
    private const int VideoBidWidth = 320;

    private const int VideoBidHeight = 480;

    private volatile bool _mediationInit;
    private volatile bool _bannerAvailable;
    private int _retryAttempt;
    private int _bannerHandlersRegistered;
    private Action? _rewardedCallback;
    private Stage _stage = null!;
    private ILog _log = null!;
    private IAdMediationSdk _mediation = null!;
    private IHeaderBiddingSdk _bidder = null!;
    private bool _isDevelopmentBuild;

    /// <summary>The registered manager: the first one created. A later one stays inert.</summary>
    public static MediationAdsManager? Instance { get => Registered<MediationAdsManager>.Current; private set => Registered<MediationAdsManager>.Current = value; }

    /// <summary>Raised when a rewarded show with a callback finds no video ready.</summary>
    public static event Action? noVideosPopup { add => Shared.NoVideosPopup += value; remove => Shared.NoVideosPopup -= value; }

    /// <summary>The ad-mediation SDK has reported that initialisation is complete; never cleared.</summary>
    public bool MediationInit => _mediationInit;

    /// <summary>A banner has loaded since it was last created.</summary>
    public bool BannerAvailable => _bannerAvailable;

    /// <summary>Consecutive failed loads, interstitial and rewarded together.</summary>
    public int retryAttempt => Volatile.Read(ref _retryAttempt);

    public MediationAdsSettings Settings { get; init; } = new();

    /// <summary>The services are taken here, on the main thread, so the handlers on the SDK's thread never reach into the scene.</summary>
    protected override void OnCreated()
    {
        if (Instance is not null)
        {
            return;
        }

        Instance = this;
        _stage = Stage;
        var services = Stage.Services;
        _log = services.Log;
        _mediation = services.Get<IAdMediationSdk>();
        _bidder = services.Get<IHeaderBiddingSdk>();
        _isDevelopmentBuild = services.IsDevelopmentBuild;
    }

    /// <summary>The SDK work waits for the start, so the consent gate holds it back by keeping the object inactive.</summary>
    protected override void OnStarted()
    {
        if (Instance != this)
        {
            return;
        }

        var settings = Settings;
        if (settings.UseBidder)
        {
            _bidder.Initialize(settings.Bidderkey);
            _bidder.SetMediationNetwork(IHeaderBiddingSdk.MediationNetworkName);
        }

        _mediation.Initialized += OnMediationInitialized;
        _mediation.SetSdkKey(settings.MediationKey);
        _mediation.Initialize();
    }

    /// <summary>SDK thread.</summary>
    private void OnMediationInitialized(SdkConfiguration configuration)
    {
        _mediationInit = true;
        if (!_isDevelopmentBuild)
        {
            _mediation.SetCreativeDebuggerEnabled(false);
        }

        InitializeInterstitialAds();
        InitializeBannerAds();
        InitializeRewardedAds();
        appOpenAds.Instance?.thread = true;
        _log.Info("MediationAdsManager: the ad-mediation SDK is initialised");
    }

    /// <summary>
    /// Loads through a bid when header bidding is on: the bid's answer, response or error, goes along with
    /// the load unread. Any thread.
    /// </summary>
    private void LoadWithBid(IFullScreenAds format, string adUnitId, string slotId)
    {
        if (_withdrawn)
        {
            return;
        }

        if (!Settings.UseBidder)
        {
            format.Load(adUnitId);
            return;
        }

        _bidder.RequestVideoBid(
            VideoBidWidth,
            VideoBidHeight,
            slotId,
            response =>
            {
                format.SetLocalExtraParameter(adUnitId, IAdMediationSdk.HeaderBiddingResponseKey, response);
                format.Load(adUnitId);
            },
            error =>
            {
                format.SetLocalExtraParameter(adUnitId, IAdMediationSdk.HeaderBiddingErrorKey, error);
                format.Load(adUnitId);
            });
    }

    /// <summary>SDK thread: counts the failure and posts a one-shot timer of game time to the main loop.</summary>
    private void RetryAfterFailure(Action load)
    {
        var attempt = Interlocked.Increment(ref _retryAttempt);
        var delaySeconds = (float)Math.Pow(2, Math.Clamp(attempt, 1, MaxRetryExponent));
        _stage.Post(() => StartRetryTimer(delaySeconds, load));
    }

    private void StartRetryTimer(float delaySeconds, Action load)
    {
        if (Owner.ActiveInHierarchy)
        {
            StartRoutine(RetryTimer(delaySeconds, load));
        }
    }

    private static IEnumerator<Wait> RetryTimer(float delaySeconds, Action load)
    {
        yield return Wait.Seconds(delaySeconds);
        load();
    }

    private void ResetRetries() => Volatile.Write(ref _retryAttempt, 0);

    private static void RaiseNoVideosPopup() => Shared.NoVideosPopup?.Invoke();

    private static StageShared Shared => StageLocal.Current<StageShared>();

    /// <summary>What the ad managers of one stage share: the handlers of the no-video event and the screen's banner request.</summary>
    private sealed class StageShared
    {
        public readonly Lock BannerGate = new();
        public Action? NoVideosPopup;
        public bool BannerWanted;
    }
}
