namespace TavroRunner.Game.Sdks.AdNetwork;

/// <summary>The SDK's description of a failed load or display.</summary>
/// <param name="Description">Readable text about the failure, or null when the network gives none.</param>
public sealed record AdError(int Code, string? Description);
