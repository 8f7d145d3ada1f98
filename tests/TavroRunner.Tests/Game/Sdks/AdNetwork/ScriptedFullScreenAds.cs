/*
 * Plays one full-screen format, named by the constructor's format string, which prefixes its log
 * lines. Readiness and events are independent: SetReady raises nothing, and RaiseLoaded does not
 * make a unit ready, so a test that wants a normal load does both. The one-argument Raise methods
 * fill in fixed ad data and pass it to the raising methods inherited from FullScreenAdEvents.
 */
using System.Collections.Concurrent;
using TavroRunner.Game.Sdks.AdNetwork;

namespace TavroRunner.Tests.Game.Sdks.AdNetwork;

/// <summary>
/// A full-screen format whose readiness and events the test decides. Calls are logged as "FORMAT.load UNIT",
/// "FORMAT.show UNIT" and "FORMAT.extra UNIT KEY"; events are raised on the caller's thread.
/// </summary>
internal sealed class ScriptedFullScreenAds(string format, SdkCallLog calls) : FullScreenAdEvents
{
    private readonly ConcurrentDictionary<string, bool> _ready = new();


    /// <summary>The last object handed over as a local extra parameter.</summary>
    public object? LastExtra { get; private set; }

    public override void Load(string adUnitId) => calls.Add($"{format}.load {adUnitId}");

    /// <summary>
    /// A unit that was never set is not ready, since the lookup falls back to false.
    /// </summary>
    public override bool IsReady(string adUnitId) => _ready.GetValueOrDefault(adUnitId);

    /// <summary>
    /// Showing uses up the ad: the unit is not ready again until the test calls SetReady. Displayed
    /// and hidden events still have to be raised by the test.
    /// </summary>
    public override void Show(string adUnitId, string? placement, string? customData)
    {
        calls.Add($"{format}.show {adUnitId}");
        _ready[adUnitId] = false;
    }

    public override void SetLocalExtraParameter(string adUnitId, string key, object? value)
    {
        LastExtra = value;
        calls.Add($"{format}.extra {adUnitId} {key}");
    }

    public void SetReady(string adUnitId, bool ready = true) => _ready[adUnitId] = ready;

    /// <summary>
    /// The inner call passes an AdInfo, not a string, so it binds to the inherited overload and
    /// does not recurse.
    /// </summary>
    public void RaiseLoaded(string adUnitId, string? description = "a test ad") => RaiseLoaded(adUnitId, Info(adUnitId, description));

    public void RaiseLoadFailed(string adUnitId, string? description = "no fill") => RaiseLoadFailed(adUnitId, new AdError(204, description));

    public void RaiseDisplayed(string adUnitId) => RaiseDisplayed(adUnitId, Info(adUnitId));

    public void RaiseDisplayFailed(string adUnitId) => RaiseDisplayFailed(adUnitId, new AdError(-5, "broken"), Info(adUnitId));

    public void RaiseClicked(string adUnitId) => RaiseClicked(adUnitId, Info(adUnitId));

    public void RaiseHidden(string adUnitId) => RaiseHidden(adUnitId, Info(adUnitId));

    public void RaiseRevenuePaid(string adUnitId) => RaiseRevenuePaid(adUnitId, Info(adUnitId));

    public void RaiseReward(string adUnitId) => RaiseReceivedReward(adUnitId, new AdReward("coins", 1), Info(adUnitId));

    private static AdInfo Info(string adUnitId, string? description = "a test ad") => new(adUnitId, "scripted", "creative", 0.001, description);
}
