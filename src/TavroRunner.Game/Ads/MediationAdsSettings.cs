namespace TavroRunner.Game.Ads;

/// <summary>
/// The designer-set values of <see cref="MediationAdsManager"/>. The defaults are what an unconfigured
/// manager carries; the shipped values are in <see cref="AdsConfiguration.Shipped"/>.
/// </summary>
public sealed record MediationAdsSettings
{
    /// <summary>What an ad unit id reads as until the scene names a real one.</summary>
    public const string UnconfiguredAdUnitId = "YOUR_ANDROID_AD_UNIT_ID";

    public string MediationKey { get; init; } = "";

    public bool UsedBanner { get; init; }

    public string BanneradUnitId { get; init; } = UnconfiguredAdUnitId;

    public bool UsedInterstitial { get; init; }

    public string InterstitialadUnitId { get; init; } = UnconfiguredAdUnitId;

    public bool UsedRewarded { get; init; }

    public string RewardedadUnitId { get; init; } = UnconfiguredAdUnitId;

    public bool UseBidder { get; init; }

    public string Bidderkey { get; init; } = "YOUR_BIDDER_APP_KEY";

    public string BidderBanner { get; init; } = "YOUR_BIDDER_BANNER_SLOT_ID";

    public string BidderInterstitial { get; init; } = "YOUR_BIDDER_INTERSTITIAL_SLOT_ID";

    public string BidderRewarded { get; init; } = "YOUR_BIDDER_REWARDED_SLOT_ID";
}
