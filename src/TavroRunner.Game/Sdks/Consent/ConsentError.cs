namespace TavroRunner.Game.Sdks.Consent;

/// <summary>Why a consent update or form failed.</summary>
public sealed record ConsentError(int Code, string Message);
