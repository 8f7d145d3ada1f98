namespace TavroRunner.Game.Platform;

/// <summary>What the local network shows at one moment, taken under its lock and drawn without it.</summary>
internal sealed record LocalAdViewState(BannerView? Banner, FullScreenView? FullScreen, bool CreativeDebugger, double Now);
