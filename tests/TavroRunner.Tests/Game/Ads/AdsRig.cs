using TavroRunner.Engine.Core;
using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Scenes;
using TavroRunner.Game.Ads;
using TavroRunner.Game.Run;
using TavroRunner.Game.Sdks;
using TavroRunner.Game.Sdks.Consent;
using TavroRunner.Tests.Game.Sdks;
using TavroRunner.Tests.Game.Sdks.AdNetwork;
using TavroRunner.Tests.Game.Sdks.Consent;

namespace TavroRunner.Tests.Game.Ads;

/// <summary>
/// A fresh app with the ad objects of <see cref="AdsSetup.AddTo"/> on scripted SDKs, on a headless host. The
/// test thread is the main thread; <see cref="SdkThread"/> plays the SDK's.
/// </summary>
internal sealed class AdsRig : IDisposable
{
    public const string AdsScene = "AdsScene";
    public const string OtherScene = "Elsewhere";

    /// <param name="returningPlayer">The saved game holds a scored run, so app-open ads may show at this launch.</param>
    public AdsRig(bool useBidder = false, bool developmentBuild = false, Func<MediationAdsSettings, MediationAdsSettings>? adjust = null, bool returningPlayer = true)
    {
        Mediation = new ScriptedAdMediationSdk(Calls);
        Bidder = new ScriptedHeaderBiddingSdk(Calls);
        Services = new EngineServices { Log = Log, IsDevelopmentBuild = developmentBuild };
        if (returningPlayer)
        {
            Services.Store.SetFloat(GameConstant.HiScore, 100);
        }

        SdkWiring.RegisterAds(Services, Mediation, Bidder);
        SdkWiring.RegisterConsent(Services, Consent);
        var settings = Settings(useBidder);
        Services.Register(new AdsConfiguration { Mediation = adjust?.Invoke(settings) ?? settings, AppOpenID = AppOpenUnit });
        var scenes = new SceneRegistry().Register(AdsScene, AdsSetup.AddTo).Register(OtherScene, _ => { });
        Stage = new Stage(Services, scenes);
        Host = new HeadlessHost(Stage);
        MainThreadId = Environment.CurrentManagedThreadId;
        Stage.LoadSceneNow(AdsScene);
        Host.Step();
    }

    public const string BannerUnit = "banner-unit";
    public const string InterstitialUnit = "interstitial-unit";
    public const string RewardedUnit = "rewarded-unit";
    public const string AppOpenUnit = "appopen-unit";

    public SdkCallLog Calls { get; } = new();

    public ScriptedAdMediationSdk Mediation { get; }

    public ScriptedHeaderBiddingSdk Bidder { get; }

    public ScriptedConsentSdk Consent { get; } = new();

    public MemoryLog Log { get; } = new();

    public EngineServices Services { get; }

    public Stage Stage { get; }

    public HeadlessHost Host { get; }

    public int MainThreadId { get; }

    /// <summary>
    /// Throws when no manager is registered, so a test that expects none has to read
    /// MediationAdsManager.Instance directly.
    /// </summary>
    public static MediationAdsManager Manager => MediationAdsManager.Instance ?? throw new InvalidOperationException("No ad manager is registered.");

    public static appOpenAds AppOpen => appOpenAds.Instance ?? throw new InvalidOperationException("No app-open controller is registered.");

    public static MediationAdsSettings Settings(bool useBidder) => new()
    {
        MediationKey = "mediation-key",
        UsedBanner = true,
        BanneradUnitId = BannerUnit,
        UsedInterstitial = true,
        InterstitialadUnitId = InterstitialUnit,
        UsedRewarded = true,
        RewardedadUnitId = RewardedUnit,
        UseBidder = useBidder,
        Bidderkey = "bidder-key",
        BidderBanner = "banner-slot",
        BidderInterstitial = "interstitial-slot",
        BidderRewarded = "rewarded-slot",
    };

    /// <summary>The consent flow ends with ads requestable; the next frame starts the ad objects.</summary>
    public void GrantConsent()
    {
        Consent.CompleteUpdate();
        // Permission must be set before the form is dismissed, because the gate decides at that
        // moment whether to activate the ad objects.
        Consent.AdsAllowed = true;
        Consent.DismissForm();
        Host.Step();
    }

    /// <summary>Consent, then the SDK reports initialisation from its own thread.</summary>
    public void Start()
    {
        GrantConsent();
        // Initialisation is reported off the main thread; the frame after it runs what was left
        // for the main thread, such as the first app-open load.
        SdkThread.Run(Mediation.RaiseInitialized);
        Host.Step();
    }

    /// <summary>
    /// Counts whole lines that are equal to the text, not lines that contain it.
    /// </summary>
    public int LogCount(string line) => Log.Lines.Count(l => l == line);

    /// <summary>The game goes to the background, stays away this long on the overlay clock, and comes back.</summary>
    public void ReturnAfter(double seconds)
    {
        Consent.RaiseAppState(AppState.Background);
        Host.WaitSeconds(seconds);
        Consent.RaiseAppState(AppState.Foreground);
    }

    /// <summary>Shuts the stage down, as quitting would.</summary>
    public void Dispose() => Stage.Shutdown();
}
