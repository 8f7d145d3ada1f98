namespace TavroRunner.Game.Sdks.Consent;

/// <summary>The settings of a consent information update.</summary>
public sealed record ConsentRequest(bool TagForUnderAgeOfConsent);
