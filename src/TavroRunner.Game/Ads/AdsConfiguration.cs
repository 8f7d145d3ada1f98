namespace TavroRunner.Game.Ads;

/// <summary>
/// The ad configuration of the shipped scenes: the ad manager's designer-set values and the app-open ad
/// unit. A composition root that registers its own with the engine services overrides it.
/// </summary>
public sealed record AdsConfiguration
{
    public MediationAdsSettings Mediation { get; init; } = new();

    public string AppOpenID { get; init; } = "";

    /// <summary>Every format on, with header bidding, served by the local ad network's units.</summary>
    public static AdsConfiguration Shipped { get; } = new()
    {
        Mediation = new MediationAdsSettings
        {
            MediationKey = "tavro-runner-local",
            UsedBanner = true,
            BanneradUnitId = "tavro-banner",
            UsedInterstitial = true,
            InterstitialadUnitId = "tavro-interstitial",
            UsedRewarded = true,
            RewardedadUnitId = "tavro-rewarded",
            UseBidder = true,
            Bidderkey = "tavro-runner-bidder",
            BidderBanner = "tavro-banner-slot",
            BidderInterstitial = "tavro-interstitial-slot",
            BidderRewarded = "tavro-rewarded-slot",
        },
        AppOpenID = "tavro-app-open",
    };
}
