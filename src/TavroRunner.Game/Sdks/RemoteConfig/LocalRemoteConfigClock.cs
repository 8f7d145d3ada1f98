using TavroRunner.Engine.Core;

namespace TavroRunner.Game.Sdks.RemoteConfig;

/// <summary>Ticks the remote-configuration stand-in once a frame by the overlay clock, on the main thread.</summary>
internal sealed class LocalRemoteConfigClock : Component
{
    public const string ObjectName = "remoteConfigService";

    public ScheduledRemoteConfig? Service { get; init; }

    protected override void OnFrame() => Service?.Tick(Clock.Now);
}
