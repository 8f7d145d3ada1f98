namespace TavroRunner.Game.Sdks.AdNetwork;

/// <summary>A bid request that won nothing or could not be sent.</summary>
public sealed record BidError(string SlotId, int Code, string Message);
