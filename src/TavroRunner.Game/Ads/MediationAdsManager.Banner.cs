using TavroRunner.Engine.Core;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Sdks.AdNetwork;
using TavroRunner.Game.Sdks.Analytics;
using TavroRunner.Game.Services;

namespace TavroRunner.Game.Ads;

public sealed partial class MediationAdsManager
{
    private const string AdaptiveBannerParameter = "adaptive_banner";

    /// <summary>Banner bid sizes in pixels: the leaderboard size on a tablet, the phone size elsewhere.</summary>
    private const int TabletBannerWidth = 728;

    private const int TabletBannerHeight = 90;
    private const int PhoneBannerWidth = 320;
    private const int PhoneBannerHeight = 50;

    // Kept for the stage, like the registration: a screen may ask for the banner before any manager exists
    // (the consent form still open on a first launch), and the manager that starts later must honour it.

    /// <summary>
    /// Shows the banner. Asked before the SDK is ready, the request is kept and honoured once the banner has
    /// been created; a later <see cref="HideBanner"/> takes it back.
    /// </summary>
    public void ShowBanner()
    {
        KeepBannerRequest(true);

        if (_withdrawn || !CanServeBanner())
        {
            return;
        }

        if (BannerAvailable)
        {
            _mediation.Banner.Show(Settings.BanneradUnitId);
            Events_Utility.Instance?.AdShown(GameEvent.BannerAd);
        }
        else
        {
            InitializeBannerAds();
        }
    }

    public void HideBanner()
    {
        KeepBannerRequest(false);

        if (CanServeBanner())
        {
            _mediation.Banner.Hide(Settings.BanneradUnitId);
        }
    }

    /// <summary>Shows or hides the banner through the registered manager, or keeps the request for the one that registers later.</summary>
    public static void RequestBanner(bool shown)
    {
        if (Instance is not { } manager)
        {
            KeepBannerRequest(shown);
        }
        else if (shown)
        {
            manager.ShowBanner();
        }
        else
        {
            manager.HideBanner();
        }
    }

    private static void KeepBannerRequest(bool shown)
    {
        var shared = Shared;
        lock (shared.BannerGate)
        {
            shared.BannerWanted = shown;
        }
    }

    /// <summary>Whether the screen on show asked for the banner.</summary>
    public static bool BannerWanted
    {
        get
        {
            var shared = Shared;
            lock (shared.BannerGate)
            {
                return shared.BannerWanted;
            }
        }
    }

    public void DestroyBanner()
    {
        if (CanServeBanner())
        {
            _bannerAvailable = false;
            _mediation.Banner.Destroy(Settings.BanneradUnitId);
        }
    }

    /// <summary>
    /// Sets the banner up: created at once, or, with header bidding, only when the bid answers. The
    /// parameters and handlers follow straight away, so with a bid they belong to the unit before its banner
    /// exists. Any thread.
    /// </summary>
    public void InitializeBannerAds()
    {
        var settings = Settings;
        if (!settings.UsedBanner || _withdrawn)
        {
            return;
        }

        var adUnitId = settings.BanneradUnitId;
        var banner = _mediation.Banner;
        if (settings.UseBidder)
        {
            var tablet = _mediation.IsTablet();
            _bidder.RequestBannerBid(
                tablet ? TabletBannerWidth : PhoneBannerWidth,
                tablet ? TabletBannerHeight : PhoneBannerHeight,
                settings.BidderBanner,
                response => CreateBannerWithBid(IAdMediationSdk.HeaderBiddingResponseKey, response),
                error => CreateBannerWithBid(IAdMediationSdk.HeaderBiddingErrorKey, error));
        }
        else
        {
            CreateBanner(adUnitId);
        }

        banner.SetExtraParameter(adUnitId, AdaptiveBannerParameter, "false");
        banner.SetBackgroundColor(adUnitId, Rgba.Black);
        if (Interlocked.Exchange(ref _bannerHandlersRegistered, 1) == 0)
        {
            banner.Loaded += OnBannerAdLoadedEvent;
            banner.LoadFailed += OnBannerAdLoadFailedEvent;
            banner.Clicked += OnBannerAdClickedEvent;
            banner.RevenuePaid += OnBannerAdRevenuePaidEvent;
            banner.Expanded += OnBannerAdExpandedEvent;
            banner.Collapsed += OnBannerAdCollapsedEvent;
        }
    }

    private bool CanServeBanner()
    {
        if (!MediationInit)
        {
            _log.Info("Banner Not Available");
            return false;
        }

        return Settings.UsedBanner;
    }

    /// <summary>Bidder's thread.</summary>
    private void CreateBannerWithBid(string key, object answer)
    {
        var adUnitId = Settings.BanneradUnitId;
        if (string.IsNullOrEmpty(adUnitId))
        {
            return;
        }

        _mediation.Banner.SetLocalExtraParameter(adUnitId, key, answer);
        CreateBanner(adUnitId);
    }

    /// <summary>
    /// A created banner shows itself once loaded, so one that no screen asked for is hidden at once; under the
    /// lock, so a hide asked for meanwhile on the main thread cannot slip between the two. Any thread.
    /// </summary>
    private void CreateBanner(string adUnitId)
    {
        var shared = StageLocal.Of<StageShared>(_stage);
        lock (shared.BannerGate)
        {
            _mediation.Banner.Create(adUnitId, BannerPosition.BottomCenter);
            if (!shared.BannerWanted)
            {
                _mediation.Banner.Hide(adUnitId);
            }
        }
    }

    private void OnBannerAdLoadedEvent(string adUnitId, AdInfo adInfo) => _bannerAvailable = true;

    private void OnBannerAdLoadFailedEvent(string adUnitId, AdError error)
    {
    }

    private void OnBannerAdClickedEvent(string adUnitId, AdInfo adInfo)
    {
    }

    private void OnBannerAdRevenuePaidEvent(string adUnitId, AdInfo adInfo)
    {
    }

    private void OnBannerAdExpandedEvent(string adUnitId, AdInfo adInfo)
    {
    }

    private void OnBannerAdCollapsedEvent(string adUnitId, AdInfo adInfo)
    {
    }
}
