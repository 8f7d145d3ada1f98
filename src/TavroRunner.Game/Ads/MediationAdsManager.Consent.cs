namespace TavroRunner.Game.Ads;

public sealed partial class MediationAdsManager
{
    private volatile bool _withdrawn;

    /// <summary>Ads may not be requested any more: the player declined after having accepted.</summary>
    public bool AdsWithdrawn => _withdrawn;

    /// <summary>
    /// Main thread. The consent gate puts the manager's object away when the player declines ads after having
    /// accepted: from then on nothing is requested and the banner goes.
    /// </summary>
    protected override void OnDeactivated()
    {
        if (Instance != this)
        {
            return;
        }

        _withdrawn = true;
        if (MediationInit && Settings.UsedBanner)
        {
            _bannerAvailable = false;
            _mediation.Banner.Destroy(Settings.BanneradUnitId);
        }
    }

    /// <summary>Main thread. Accepted again after a decline: the formats load afresh, and the banner comes back if the screen wants it.</summary>
    protected override void OnActivated()
    {
        if (Instance != this || !_withdrawn)
        {
            return;
        }

        _withdrawn = false;
        if (!MediationInit)
        {
            return;
        }

        LoadInterstitial();
        LoadRewardedAd();
        if (BannerWanted)
        {
            InitializeBannerAds();
        }
    }
}
