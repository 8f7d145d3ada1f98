using System.Collections.Concurrent;
using TavroRunner.Game.Sdks.AdNetwork;

namespace TavroRunner.Tests.Game.Sdks.AdNetwork;

/// <summary>
/// A full-screen format whose readiness and events the test decides. Calls are logged as "FORMAT.load UNIT",
/// "FORMAT.show UNIT" and "FORMAT.extra UNIT KEY"; events are raised on the caller's thread.
/// </summary>
internal sealed class ScriptedFullScreenAds(string format, SdkCallLog calls) : IRewardedAds
{
    private readonly ConcurrentDictionary<string, bool> _ready = new();

    public event Action<string, AdInfo>? Loaded;

    public event Action<string, AdError>? LoadFailed;

    public event Action<string, AdInfo>? Displayed;

    public event Action<string, AdError, AdInfo>? DisplayFailed;

    public event Action<string, AdInfo>? Clicked;

    public event Action<string, AdInfo>? Hidden;

    public event Action<string, AdInfo>? RevenuePaid;

    public event Action<string, AdReward, AdInfo>? ReceivedReward;

    /// <summary>The last object handed over as a local extra parameter.</summary>
    public object? LastExtra { get; private set; }

    public int LoadedSubscribers => Loaded?.GetInvocationList().Length ?? 0;

    public void Load(string adUnitId) => calls.Add($"{format}.load {adUnitId}");

    public bool IsReady(string adUnitId) => _ready.GetValueOrDefault(adUnitId);

    public void Show(string adUnitId, string? placement, string? customData)
    {
        calls.Add($"{format}.show {adUnitId}");
        _ready[adUnitId] = false;
    }

    public void SetLocalExtraParameter(string adUnitId, string key, object? value)
    {
        LastExtra = value;
        calls.Add($"{format}.extra {adUnitId} {key}");
    }

    public void SetReady(string adUnitId, bool ready = true) => _ready[adUnitId] = ready;

    public void RaiseLoaded(string adUnitId, string? description = "a test ad") => Loaded?.Invoke(adUnitId, Info(adUnitId, description));

    public void RaiseLoadFailed(string adUnitId, string? description = "no fill") => LoadFailed?.Invoke(adUnitId, new AdError(204, description));

    public void RaiseDisplayed(string adUnitId) => Displayed?.Invoke(adUnitId, Info(adUnitId));

    public void RaiseDisplayFailed(string adUnitId) => DisplayFailed?.Invoke(adUnitId, new AdError(-5, "broken"), Info(adUnitId));

    public void RaiseClicked(string adUnitId) => Clicked?.Invoke(adUnitId, Info(adUnitId));

    public void RaiseHidden(string adUnitId) => Hidden?.Invoke(adUnitId, Info(adUnitId));

    public void RaiseRevenuePaid(string adUnitId) => RevenuePaid?.Invoke(adUnitId, Info(adUnitId));

    public void RaiseReward(string adUnitId) => ReceivedReward?.Invoke(adUnitId, new AdReward("coins", 1), Info(adUnitId));

    private static AdInfo Info(string adUnitId, string? description = "a test ad") => new(adUnitId, "scripted", "creative", 0.001, description);
}
