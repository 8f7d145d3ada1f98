namespace TavroRunner.Game.Sdks.AdNetwork;

/// <summary>A full-screen ad on screen; <paramref name="Progress"/> runs from 0 to 1 over a rewarded video.</summary>
internal sealed record FullScreenView(long Serial, AdFormat Format, string AdUnitId, AdCreative Creative, float Progress, bool Earned, int SecondsLeft);
