using TavroRunner.Engine.Core;
using TavroRunner.Game.Roster;
using TavroRunner.Game.Sdks.AdNetwork;
using TavroRunner.Game.Sdks.Analytics;
using TavroRunner.Game.Sdks.Consent;
using TavroRunner.Game.Sdks.GameServices;
using TavroRunner.Game.Sdks.RemoteConfig;
using TavroRunner.Game.Services;

namespace TavroRunner.Game.Sdks;

/// <summary>
/// The one place the outside SDKs are wired: the launcher and the test harness register the local stand-ins
/// through <see cref="Register"/>, and rigs with scripted doubles through the per-SDK functions, so the game
/// finds every SDK under the same types whoever built the stage. Scene builders and components only look them up.
/// </summary>
public static class SdkWiring
{
    /// <summary>Mixed into the launch seed so the ad network's draws are not the game's own stream.</summary>
    private const int AdNetworkStream = 0x0AD5_EED5;

    /// <summary>Registers every local stand-in with the stage's services and lets those that draw use the stage. Main thread, before the first scene.</summary>
    public static void Register(Stage stage, SdkOptions options)
    {
        ArgumentNullException.ThrowIfNull(stage);
        ArgumentNullException.ThrowIfNull(options);
        RegisterLocalAdNetwork(stage, options);
        RegisterLocalConsent(stage);
        var online = options.DataDirectory is { } directory ? OnlineServicesSettings.Load(directory, options.ScoreServer, stage.Services.Log) : null;
        RegisterLocalGameServices(stage, options, online);
        if (options.DataDirectory is not { } dataDirectory || options.WallClock is not { } time)
        {
            return;
        }

        if (online is null)
        {
            RegisterLocalAnalytics(stage.Services, dataDirectory, time);
            RegisterLocalRemoteConfig(stage.Services, dataDirectory, time, options.RemoteConfig).Attach(stage);
            return;
        }

        // The game's server serves the configuration and collects the events, under this install's id.
        var installId = InstallId.Load(dataDirectory, stage.Services.Log);
        RegisterOnlineAnalytics(stage, online.ScoreServer, dataDirectory, installId, time);
        var remoteConfig = RegisterOnlineRemoteConfig(stage.Services, online.ScoreServer, dataDirectory, installId, time, options.RemoteConfig,
            lockstep: !options.FreeRunning);
        stage.CloseOnShutdown(remoteConfig);
        remoteConfig.Attach(stage);
    }

    /// <summary>The platform's game services.</summary>
    public static void RegisterGameServices(EngineServices services, IGameServicesPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(platform);
        services.Register(platform);
    }

    /// <summary>The attribution-analytics service, and the clock whose local time stamps each event.</summary>
    public static void RegisterAnalytics(EngineServices services, IAttributionAnalytics analytics, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(analytics);
        ArgumentNullException.ThrowIfNull(time);
        services.Register(analytics);
        services.Register(time);
    }

    /// <summary>The remote-configuration service.</summary>
    public static void RegisterRemoteConfig(EngineServices services, IRemoteConfigService remoteConfig)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(remoteConfig);
        services.Register(remoteConfig);
    }

    /// <summary>The local analytics, which writes its events to the data directory.</summary>
    public static LocalAttributionAnalytics RegisterLocalAnalytics(EngineServices services, string dataDirectory, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(services);
        var analytics = new LocalAttributionAnalytics(dataDirectory, time, services.Log);
        services.Register(analytics);
        RegisterAnalytics(services, analytics, time);
        return analytics;
    }

    /// <summary>The local remote configuration, whose server is a file in the data directory; it ticks once attached to a stage.</summary>
    public static LocalRemoteConfig RegisterLocalRemoteConfig(EngineServices services, string dataDirectory, TimeProvider time, LocalRemoteConfigOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(services);
        var remoteConfig = new LocalRemoteConfig(dataDirectory, time, services.Log, options);
        services.Register(remoteConfig);
        RegisterRemoteConfig(services, remoteConfig);
        return remoteConfig;
    }

    /// <summary>
    /// The remote configuration served by the game's server at <paramref name="server"/>, kept in the data directory
    /// between launches; it ticks once attached to a stage. <paramref name="lockstep"/>: the host steps at a fixed
    /// frame time, and takes the answer in the same frame on every run.
    /// </summary>
    public static OnlineRemoteConfig RegisterOnlineRemoteConfig(EngineServices services, Uri server, string dataDirectory, string installId,
        TimeProvider time, LocalRemoteConfigOptions? options = null, bool lockstep = true, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(services);
        var remoteConfig = new OnlineRemoteConfig(server, dataDirectory, installId, handler ?? ServerRequests.CreateHandler(), time, services.Log, options, lockstep);
        services.Register(remoteConfig);
        RegisterRemoteConfig(services, remoteConfig);
        return remoteConfig;
    }

    /// <summary>
    /// The analytics that the game's server collects: the local copy in the data directory, and the outbox its
    /// events are sent from, closed with the stage. Ad events go only while the consent answer allows ads.
    /// </summary>
    public static OnlineAttributionAnalytics RegisterOnlineAnalytics(Stage stage, Uri server, string dataDirectory, string installId, TimeProvider time,
        HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(stage);
        var services = stage.Services;
        var localCopy = new LocalAttributionAnalytics(dataDirectory, time, services.Log);
        var outbox = AnalyticsOutbox.Open(dataDirectory, services.Log);
        stage.CloseOnShutdown(outbox);
        var consent = services.Find<IConsentSdk>();
        var analytics = new OnlineAttributionAnalytics(server, installId, localCopy, outbox, () => consent?.CanRequestAds() == true,
            PlayerManager.CharacterOfAnalyticsToken, services.Log, time, handler);
        services.Register(localCopy);
        services.Register(analytics);
        RegisterAnalytics(services, analytics, time);
        return analytics;
    }

    /// <summary>The ad-mediation and header-bidding SDKs.</summary>
    public static void RegisterAds(EngineServices services, IAdMediationSdk mediation, IHeaderBiddingSdk bidder)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(mediation);
        ArgumentNullException.ThrowIfNull(bidder);
        services.Register(mediation);
        services.Register(bidder);
    }

    /// <summary>The privacy-consent SDK.</summary>
    public static void RegisterConsent(EngineServices services, IConsentSdk consent)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(consent);
        services.Register(consent);
    }

    private static void RegisterLocalAdNetwork(Stage stage, SdkOptions options)
    {
        var adOptions = options.AdNetwork with
        {
            Seed = options.Seed ^ AdNetworkStream,
            ScreenSize = options.ScreenSize ?? options.AdNetwork.ScreenSize,
            LockstepWithFrames = !options.FreeRunning,
        };
        var network = new LocalAdNetwork(adOptions, stage.Services.Log);
        stage.Services.Register(network);
        RegisterAds(stage.Services, network, network);
        network.Attach(stage);
    }

    /// <summary>The game declares its achievements to the platform here, as a game does in its services console.</summary>
    private static void RegisterLocalGameServices(Stage stage, SdkOptions options, OnlineServicesSettings? online)
    {
        var services = stage.Services;
        var gameServices = new LocalGameServicesOptions
        {
            Clock = options.WallClock ?? throw new InvalidOperationException("The local game services need the host's wall clock (SdkOptions.WallClock)."),
            LatencySeconds = options.GameServicesLatencySeconds,
            LockstepWithFrames = !options.FreeRunning,
            ProfileName = options.PlayerName,
            Achievements = GameAchievements.All,
        };
        var local = options.DataDirectory is { } directory
            ? LocalGameServices.Open(directory, services.Store, services.Log, gameServices)
            : LocalGameServices.InMemory(services.Store, services.Log, gameServices);
        services.Register(local);
        RegisterGameServices(services, local);
        local.Attach(stage);
        RegisterOnlineScores(stage, options, online, local);
    }

    private static void RegisterLocalConsent(Stage stage)
    {
        var services = stage.Services;
        var consent = new LocalConsentSdk(services.Store, services.App, services.Log);
        services.Register(consent);
        RegisterConsent(services, consent);
        consent.Attach(stage);
    }

    /// <summary>
    /// The online score reporter, when a score server is configured: every score the local services keep goes to
    /// it too, and their leaderboard screen shows its board when it answers.
    /// </summary>
    private static void RegisterOnlineScores(Stage stage, SdkOptions options, OnlineServicesSettings? settings, LocalGameServices local)
    {
        if (options.DataDirectory is not { } directory || options.WallClock is not { } clock || settings is null)
        {
            return;
        }

        var services = stage.Services;
        LegacyScoreOutbox.MoveInto(local.Outbox, directory, services.Log);
        if (OnlineScoreReporter.Start(settings, local.Outbox, directory, stage.Post, services.Log, clock) is { } reporter)
        {
            // The privacy panel names the server the player's runs go to.
            services.Register(settings);
            services.Register(reporter);
            local.ReportSink = new OnlineScoreSink(reporter, services.Store);
            local.OnlineBoard = reporter;
        }
    }
}
