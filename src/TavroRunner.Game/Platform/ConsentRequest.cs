namespace TavroRunner.Game.Platform;

/// <summary>The settings of a consent information update.</summary>
public sealed record ConsentRequest(bool TagForUnderAgeOfConsent);
