using TavroRunner.Engine.Core;

namespace TavroRunner.Game.Sdks.AdNetwork;

/// <summary>Ticks the local ad network once a frame by the overlay clock, which runs on while the world is paused.</summary>
internal sealed class LocalAdNetworkTicker : Component
{
    public const string ObjectName = "adNetwork";

    public LocalAdNetwork? Network { get; init; }

    protected override void OnFrame() => Network?.Tick(Clock.Now);
}
