using TavroRunner.Engine.Core;

namespace TavroRunner.Game.Platform;

/// <summary>Ticks the local ad network once a frame by the overlay clock, which runs on while the world is paused.</summary>
internal sealed class LocalAdNetworkClock : Component
{
    public const string ObjectName = "adNetwork";

    public LocalAdNetwork? Network { get; init; }

    protected override void OnFrame() => Network?.Tick(Clock.Now);
}
