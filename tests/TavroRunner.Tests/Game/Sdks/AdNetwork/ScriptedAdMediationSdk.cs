/*
 * Stands in for the mediation SDK by writing calls to a shared SdkCallLog and doing nothing on its
 * own. The four scripted formats get the same log, so a test can check the order of calls across
 * formats and the SDK itself. Initialize only logs; completion comes when the test calls
 * RaiseInitialized.
 */
using TavroRunner.Game.Sdks.AdNetwork;

namespace TavroRunner.Tests.Game.Sdks.AdNetwork;

/// <summary>
/// The ad-mediation SDK, scripted: the test decides when initialisation completes, what is ready, which
/// loads fail, when a reward arrives, and on which thread (<see cref="SdkThread"/>).
/// </summary>
internal sealed class ScriptedAdMediationSdk : IAdMediationSdk
{
    public ScriptedAdMediationSdk(SdkCallLog calls)
    {
        Calls = calls;
        Banners = new ScriptedBannerAds(calls);
        Interstitials = new ScriptedFullScreenAds("interstitial", calls);
        Rewardeds = new ScriptedFullScreenAds("rewarded", calls);
        AppOpens = new ScriptedFullScreenAds("appopen", calls);
    }

    public event Action<SdkConfiguration>? Initialized;

    public SdkCallLog Calls { get; }

    public ScriptedBannerAds Banners { get; }

    public ScriptedFullScreenAds Interstitials { get; }

    public ScriptedFullScreenAds Rewardeds { get; }

    public ScriptedFullScreenAds AppOpens { get; }

    /// <summary>
    /// The interface properties hand out the same objects as the scripted ones, so an event raised
    /// through Banners reaches handlers subscribed through Banner.
    /// </summary>
    public IBannerAds Banner => Banners;

    public IFullScreenAds Interstitial => Interstitials;

    public IRewardedAds Rewarded => Rewardeds;

    public IFullScreenAds AppOpen => AppOpens;

    public bool Tablet { get; set; } = true;

    public void SetSdkKey(string sdkKey) => Calls.Add($"mediation.key {sdkKey}");

    public void Initialize() => Calls.Add("mediation.init");

    public void SetCreativeDebuggerEnabled(bool enabled) => Calls.Add($"mediation.debugger {enabled}");

    public bool IsTablet() => Tablet;

    public void RaiseInitialized() => Initialized?.Invoke(new SdkConfiguration(true, "XX"));
}
