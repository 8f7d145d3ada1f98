using TavroRunner.Engine.Core;
using TavroRunner.Game.Sdks.RemoteConfig;

namespace TavroRunner.Game.Services;

/// <summary>
/// Puts analytics and remote configuration into the game: their long-lived components, for the first scene that
/// needs them (their services are wired with the other SDKs, in <see cref="Sdks.SdkWiring"/>).
/// </summary>
public static class OnlineServicesSetup
{
    public const string AnalyticsName = nameof(Events_Utility);
    public const string RemoteConfigName = nameof(RemoteConfig_Script);

    /// <summary>
    /// Adds the analytics and remote-configuration components to the scene being built, unless they already
    /// live; safe on every load. Services nobody registered stay missing: the components then drop events and
    /// read empty values.
    /// </summary>
    public static void AddTo(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        (stage.Services.Find<IRemoteConfigService>() as ScheduledRemoteConfig)?.Attach(stage);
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
