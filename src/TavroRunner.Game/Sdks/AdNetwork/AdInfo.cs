namespace TavroRunner.Game.Sdks.AdNetwork;

/// <summary>The SDK's description of a served ad.</summary>
/// <param name="Description">Readable text about the ad, or null when the network gives none.</param>
public sealed record AdInfo(string AdUnitId, string NetworkName, string CreativeId, double RevenueUsd, string? Description);
