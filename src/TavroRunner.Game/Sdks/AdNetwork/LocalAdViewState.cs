namespace TavroRunner.Game.Sdks.AdNetwork;

/// <summary>What the local network shows at one moment, taken under its lock and drawn without it; a value, so taking it every frame allocates nothing.</summary>
internal readonly record struct LocalAdViewState(BannerView? Banner, FullScreenView? FullScreen, bool CreativeDebugger, double Now);
