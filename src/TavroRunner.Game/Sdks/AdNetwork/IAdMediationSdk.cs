namespace TavroRunner.Game.Sdks.AdNetwork;

/// <summary>
/// The ad-mediation SDK: banner, interstitial, rewarded and app-open formats behind one key. It raises every
/// event on a callback thread of its own, never on the main thread, so a handler that touches the game must
/// post that work with <c>Stage.Post</c>. Its operations may be called from any thread.
/// </summary>
public interface IAdMediationSdk
{
    /// <summary>Local extra parameter under which a load carries a header-bidding response.</summary>
    const string HeaderBiddingResponseKey = "header_bidding_response";

    /// <summary>Local extra parameter under which a load carries a header-bidding error.</summary>
    const string HeaderBiddingErrorKey = "header_bidding_error";

    /// <summary>Raised once initialisation is complete.</summary>
    event Action<SdkConfiguration>? Initialized;

    IBannerAds Banner { get; }

    IFullScreenAds Interstitial { get; }

    IRewardedAds Rewarded { get; }

    IFullScreenAds AppOpen { get; }

    void SetSdkKey(string sdkKey);

    /// <summary>Starts initialisation without a list of ad units; <see cref="Initialized"/> follows.</summary>
    void Initialize();

    /// <summary>The on-screen inspector of served creatives; on unless switched off.</summary>
    void SetCreativeDebuggerEnabled(bool enabled);

    /// <summary>Whether the screen is large enough for the leaderboard banner size.</summary>
    bool IsTablet();
}
