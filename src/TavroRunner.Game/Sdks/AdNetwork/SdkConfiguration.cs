namespace TavroRunner.Game.Sdks.AdNetwork;

/// <summary>What the ad-mediation SDK reports when it has initialised.</summary>
public sealed record SdkConfiguration(bool IsSuccessfullyInitialized, string? CountryCode);
