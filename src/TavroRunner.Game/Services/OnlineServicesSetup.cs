using TavroRunner.Engine.Core;
using TavroRunner.Game.Sdks.Local;
using TavroRunner.Game.Sdks.Services;

namespace TavroRunner.Game.Services;

/// <summary>
/// Puts analytics and remote configuration into the game: their local stand-ins for the composition root, and
/// their long-lived components for the first scene that needs them.
/// </summary>
public static class OnlineServicesSetup
{
    public const string AnalyticsName = nameof(Events_Utility);
    public const string RemoteConfigName = nameof(RemoteConfig_Script);

    /// <summary>Registers the local analytics service, writing to the data directory.</summary>
    /// <param name="time">The clock that stamps each event; registered too, for the analytics component.</param>
    public static void RegisterAnalytics(EngineServices services, string dataDirectory, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(time);
        services.Register(time);
        var analytics = new LocalAttributionAnalytics(dataDirectory, time, services.Log);
        services.Register(analytics);
        services.Register<IAttributionAnalytics>(analytics);
    }

    /// <summary>Registers the local remote-configuration service, whose server is a file in the data directory.</summary>
    public static void RegisterRemoteConfig(EngineServices services, string dataDirectory, TimeProvider time, LocalRemoteConfigOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(services);
        var remote = new LocalRemoteConfig(dataDirectory, time, services.Log, options);
        services.Register(remote);
        services.Register<IRemoteConfigService>(remote);
    }

    /// <summary>
    /// Adds the analytics and remote-configuration components to the scene being built, unless they already
    /// live; safe on every load. Services the composition root did not register stay missing: the components
    /// then drop events and read empty values.
    /// </summary>
    public static void AddTo(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        stage.Services.Find<LocalRemoteConfig>()?.Attach(stage);
        if (Events_Utility.Instance is not { Owner.IsRemoved: false } analytics || analytics.Stage != stage)
        {
            stage.CreateObject(AnalyticsName).AddComponent(new Events_Utility());
        }

        if (RemoteConfig_Script.instance is not { Owner.IsRemoved: false } remote || remote.Stage != stage)
        {
            stage.CreateObject(RemoteConfigName).AddComponent<RemoteConfig_Script>();
        }
    }
}
