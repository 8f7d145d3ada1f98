using TavroRunner.Engine.Core;
using TavroRunner.Game.Run;
using TavroRunner.Game.Sdks;
using TavroRunner.Game.Sdks.AdNetwork;
using TavroRunner.Game.Sdks.Consent;

namespace TavroRunner.Game.Ads;

/// <summary>
/// Puts advertising into the game: the consent gate, the ad facade, the app-open controller and the ad
/// manager, for the first scene the game opens.
/// </summary>
public static class AdsSetup
{
    public const string ConsentGateName = nameof(ConsentManagementSystem);
    public const string FacadeName = nameof(FilesAdsManager);
    public const string AppOpenName = nameof(appOpenAds);
    public const string ManagerName = nameof(MediationAdsManager);

    /// <summary>
    /// Adds the ad objects to the scene being built. Safe to call on every load of the scene: the singleton
    /// rules of the facade and the app-open controller remove the second copies, and the second ad manager
    /// goes with its controller's object. The SDKs must have been registered (see <see cref="SdkWiring"/>);
    /// the configuration is <see cref="AdsConfiguration.Shipped"/> unless one is registered.
    /// </summary>
    /// <exception cref="InvalidOperationException">An ad or consent SDK is not registered; the message names it.</exception>
    public static void AddTo(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        var services = stage.Services;

        // Checked here, so a launch that forgot an SDK fails while the scene is built, naming what is missing.
        _ = services.Get<IAdMediationSdk>();
        _ = services.Get<IHeaderBiddingSdk>();
        _ = services.Get<IConsentSdk>();
        var configuration = services.Find<AdsConfiguration>() ?? AdsConfiguration.Shipped;

        stage.CreateObject(FacadeName).AddComponent<FilesAdsManager>();

        var appOpen = stage.CreateObject(AppOpenName);
        appOpen.SetActive(false);
        var returningPlayer = services.Store.GetFloat(GameConstant.HiScore, 0f) > 0;
        appOpen.AddComponent(new appOpenAds { AppOpenID = configuration.AppOpenID, IsReturningPlayer = returningPlayer });

        // The manager rides on the app-open controller's object, which survives scene changes once it has
        // registered; a later copy removes that object, and the later manager with it, before it can start.
        var manager = stage.CreateObject(ManagerName, appOpen);
        manager.SetActive(false);
        manager.AddComponent(new MediationAdsManager { Settings = configuration.Mediation });

        stage.CreateObject(ConsentGateName).AddComponent(new ConsentManagementSystem { gameObjects = [appOpen, manager] });
    }
}
