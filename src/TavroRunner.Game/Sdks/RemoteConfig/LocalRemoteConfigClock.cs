using TavroRunner.Engine.Core;

namespace TavroRunner.Game.Sdks.RemoteConfig;

/// <summary>Ticks the local remote-configuration service once a frame by the overlay clock, on the main thread.</summary>
internal sealed class LocalRemoteConfigClock : Component
{
    public const string ObjectName = "remoteConfigService";

    public LocalRemoteConfig? Service { get; init; }

    protected override void OnFrame() => Service?.Tick(Clock.Now);
}
