namespace TavroRunner.Game.Sdks.AdNetwork;

/// <summary>A winning bid: the bidder will serve this sponsor's creative at this price.</summary>
public sealed record BidResponse(string SlotId, int Width, int Height, double PriceCpmUsd, string Sponsor);
