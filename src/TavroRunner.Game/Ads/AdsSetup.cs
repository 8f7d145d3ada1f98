using TavroRunner.Engine.Core;
using TavroRunner.Game.Sdks.Ads;
using TavroRunner.Game.Sdks.Consent;
using TavroRunner.Game.Sdks.Local;

namespace TavroRunner.Game.Ads;

/// <summary>
/// Puts advertising into the game: the SDKs for the composition root, and the consent gate, the ad facade,
/// the app-open controller and the ad manager for the first scene the game opens.
/// </summary>
public static class AdsSetup
{
    public const string ConsentGateName = nameof(ConsentManagementSystem);
    public const string FacadeName = nameof(FilesAdsManager);
    public const string AppOpenName = nameof(appOpenAds);
    public const string ManagerName = nameof(MediationAdsManager);

    /// <summary>Registers the local ad network (as both ad SDKs) and the local consent SDK with the engine services.</summary>
    public static void RegisterServices(EngineServices services, LocalAdNetworkOptions options)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(options);
        RegisterAdNetwork(services, options);
        RegisterConsent(services);
    }

    /// <summary>
    /// Adds the ad objects to the scene being built. Safe to call on every load of the scene: the singleton
    /// rules of the facade and the app-open controller remove the second copies, and the second ad manager
    /// goes with its controller's object. SDKs not registered by the composition root default to the local
    /// stand-ins, and the configuration to <see cref="AdsConfiguration.Shipped"/>.
    /// </summary>
    public static void AddTo(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        var services = stage.Services;
        if (services.Find<IAdMediationSdk>() is null || services.Find<IHeaderBiddingSdk>() is null)
        {
            RegisterAdNetwork(services, new LocalAdNetworkOptions());
        }

        if (services.Find<IConsentSdk>() is null)
        {
            RegisterConsent(services);
        }

        services.Find<LocalAdNetwork>()?.Attach(stage);
        services.Find<LocalConsentSdk>()?.Attach(stage);
        var configuration = services.Find<AdsConfiguration>() ?? AdsConfiguration.Shipped;

        stage.CreateObject(FacadeName).AddComponent<FilesAdsManager>();

        var appOpen = stage.CreateObject(AppOpenName);
        appOpen.SetActive(false);
        appOpen.AddComponent(new appOpenAds { AppOpenID = configuration.AppOpenID });

        // The manager rides on the app-open controller's object, which survives scene changes once it has
        // registered; a later copy removes that object, and the later manager with it, before it can start.
        var manager = stage.CreateObject(ManagerName, appOpen);
        manager.SetActive(false);
        manager.AddComponent(new MediationAdsManager { Settings = configuration.Mediation });

        stage.CreateObject(ConsentGateName).AddComponent(new ConsentManagementSystem { gameObjects = [appOpen, manager] });
    }

    private static void RegisterAdNetwork(EngineServices services, LocalAdNetworkOptions options)
    {
        var network = new LocalAdNetwork(options, services.Log);
        services.Register(network);
        services.Register<IAdMediationSdk>(network);
        services.Register<IHeaderBiddingSdk>(network);
    }

    private static void RegisterConsent(EngineServices services)
    {
        var consent = new LocalConsentSdk(services.Store, services.App, services.Log);
        services.Register(consent);
        services.Register<IConsentSdk>(consent);
    }
}
