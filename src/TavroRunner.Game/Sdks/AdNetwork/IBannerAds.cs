using TavroRunner.Engine.Primitives;

namespace TavroRunner.Game.Sdks.AdNetwork;

/// <summary>The banner format of the ad-mediation SDK, addressed by ad unit id. Events arrive on the SDK's thread.</summary>
public interface IBannerAds
{
    event Action<string, AdInfo>? Loaded;

    event Action<string, AdError>? LoadFailed;

    event Action<string, AdInfo>? Clicked;

    event Action<string, AdInfo>? RevenuePaid;

    event Action<string, AdInfo>? Expanded;

    event Action<string, AdInfo>? Collapsed;

    /// <summary>Creates the banner and starts loading it; a banner of the same unit is replaced.</summary>
    void Create(string adUnitId, BannerPosition position);

    void SetExtraParameter(string adUnitId, string key, string value);

    /// <summary>An object handed to the network with the next load, unread by the caller.</summary>
    void SetLocalExtraParameter(string adUnitId, string key, object? value);

    void SetBackgroundColor(string adUnitId, Rgba color);

    void Show(string adUnitId);

    void Hide(string adUnitId);

    void Destroy(string adUnitId);
}
