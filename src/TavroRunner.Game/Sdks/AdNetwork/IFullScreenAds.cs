namespace TavroRunner.Game.Sdks.AdNetwork;

/// <summary>
/// A full-screen format of the ad-mediation SDK (interstitial, rewarded video, app-open), addressed by ad unit
/// id. Events arrive on the SDK's thread.
/// </summary>
public interface IFullScreenAds
{
    event Action<string, AdInfo>? Loaded;

    event Action<string, AdError>? LoadFailed;

    event Action<string, AdInfo>? Displayed;

    /// <summary>The ad could not be shown: not ready, another ad on screen, or a broken creative.</summary>
    event Action<string, AdError, AdInfo>? DisplayFailed;

    event Action<string, AdInfo>? Clicked;

    /// <summary>The ad was closed.</summary>
    event Action<string, AdInfo>? Hidden;

    event Action<string, AdInfo>? RevenuePaid;

    void Load(string adUnitId);

    bool IsReady(string adUnitId);

    void Show(string adUnitId, string? placement, string? customData);

    /// <summary>An object handed to the network with the next load, unread by the caller.</summary>
    void SetLocalExtraParameter(string adUnitId, string key, object? value);
}
