using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Sdks.Ads;

namespace TavroRunner.Game.Ads;

public sealed partial class MediationAdsManager
{
    private const string AdaptiveBannerParameter = "adaptive_banner";

    /// <summary>Banner bid sizes in pixels: the leaderboard size on a tablet, the phone size elsewhere.</summary>
    private const int TabletBannerWidth = 728;

    private const int TabletBannerHeight = 90;
    private const int PhoneBannerWidth = 320;
    private const int PhoneBannerHeight = 50;

    public void ShowBanner()
    {
        if (!CanServeBanner())
        {
            return;
        }

        if (BannerAvailable)
        {
            _mediation.Banner.Show(Settings.BanneradUnitId);
        }
        else
        {
            InitializeBannerAds();
        }
    }

    public void HideBanner()
    {
        if (CanServeBanner())
        {
            _mediation.Banner.Hide(Settings.BanneradUnitId);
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
        if (!settings.UsedBanner)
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
            banner.Create(adUnitId, BannerPosition.BottomCenter);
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
        _mediation.Banner.Create(adUnitId, BannerPosition.BottomCenter);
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
