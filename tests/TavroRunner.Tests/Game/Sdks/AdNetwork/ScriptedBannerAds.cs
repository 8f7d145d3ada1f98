/*
 * Records banner calls in the shared log and lets a test raise the banner events by hand. No call
 * triggers an event: after Create or Show, a test must call RaiseLoaded or RaiseLoadFailed itself.
 * The subscriber counts let tests check that handlers are attached and removed.
 */
using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Sdks.AdNetwork;

namespace TavroRunner.Tests.Game.Sdks.AdNetwork;

/// <summary>The banner format, scripted: calls are logged as "banner.OPERATION UNIT ..."; events are raised on the caller's thread.</summary>
internal sealed class ScriptedBannerAds(SdkCallLog calls) : IBannerAds
{
    public event Action<string, AdInfo>? Loaded;

    public event Action<string, AdError>? LoadFailed;

    public event Action<string, AdInfo>? Clicked;

    public event Action<string, AdInfo>? RevenuePaid;

    public event Action<string, AdInfo>? Expanded;

    public event Action<string, AdInfo>? Collapsed;

    /// <summary>
    /// An event without handlers is null, hence the fallback to 0. A handler added twice counts
    /// twice.
    /// </summary>
    public int LoadedSubscribers => Loaded?.GetInvocationList().Length ?? 0;

    public int HandlerSubscribers =>
        LoadedSubscribers + (LoadFailed?.GetInvocationList().Length ?? 0) + (Clicked?.GetInvocationList().Length ?? 0)
        + (RevenuePaid?.GetInvocationList().Length ?? 0) + (Expanded?.GetInvocationList().Length ?? 0)
        + (Collapsed?.GetInvocationList().Length ?? 0);

    public Rgba? Background { get; private set; }

    public void Create(string adUnitId, BannerPosition position) => calls.Add($"banner.create {adUnitId} {position}");

    public void SetExtraParameter(string adUnitId, string key, string value) => calls.Add($"banner.param {adUnitId} {key}={value}");

    /// <summary>
    /// The value is left out of the log line; only the unit and the key can be checked.
    /// </summary>
    public void SetLocalExtraParameter(string adUnitId, string key, object? value) => calls.Add($"banner.extra {adUnitId} {key}");

    /// <summary>
    /// Not logged: only the last colour is kept, whichever unit it was set for, and it stays null
    /// until the first call.
    /// </summary>
    public void SetBackgroundColor(string adUnitId, Rgba color) => Background = color;

    public void Show(string adUnitId) => calls.Add($"banner.show {adUnitId}");

    public void Hide(string adUnitId) => calls.Add($"banner.hide {adUnitId}");

    public void Destroy(string adUnitId) => calls.Add($"banner.destroy {adUnitId}");

    public void RaiseLoaded(string adUnitId) => Loaded?.Invoke(adUnitId, new AdInfo(adUnitId, "scripted", "banner", 0.001, null));

    public void RaiseLoadFailed(string adUnitId) => LoadFailed?.Invoke(adUnitId, new AdError(204, "no fill"));

    /// <summary>
    /// One call raises four events in a fixed order, clicked, expanded, collapsed and revenue paid,
    /// all with the same AdInfo.
    /// </summary>
    public void RaiseClicked(string adUnitId)
    {
        var info = new AdInfo(adUnitId, "scripted", "banner", 0.001, null);
        Clicked?.Invoke(adUnitId, info);
        Expanded?.Invoke(adUnitId, info);
        Collapsed?.Invoke(adUnitId, info);
        RevenuePaid?.Invoke(adUnitId, info);
    }
}
