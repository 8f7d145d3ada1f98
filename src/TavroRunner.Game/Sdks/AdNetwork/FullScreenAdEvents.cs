namespace TavroRunner.Game.Sdks.AdNetwork;

/// <summary>
/// The events of a full-screen format, for whoever serves one (the local network, a test's scripted double):
/// each raise calls the handlers subscribed when it began, on the thread that raises it.
/// </summary>
public abstract class FullScreenAdEvents : IRewardedAds
{
    public event Action<string, AdInfo>? Loaded;

    public event Action<string, AdError>? LoadFailed;

    public event Action<string, AdInfo>? Displayed;

    public event Action<string, AdError, AdInfo>? DisplayFailed;

    public event Action<string, AdInfo>? Clicked;

    public event Action<string, AdInfo>? Hidden;

    public event Action<string, AdInfo>? RevenuePaid;

    public event Action<string, AdReward, AdInfo>? ReceivedReward;

    /// <summary>Handlers subscribed to the events, all of them together: a listener that let go leaves none behind.</summary>
    public int HandlerCount =>
        Count(Loaded) + Count(LoadFailed) + Count(Displayed) + Count(DisplayFailed) + Count(Clicked) + Count(Hidden) + Count(RevenuePaid) + Count(ReceivedReward);

    public abstract void Load(string adUnitId);

    public abstract bool IsReady(string adUnitId);

    public abstract void Show(string adUnitId, string? placement, string? customData);

    public abstract void SetLocalExtraParameter(string adUnitId, string key, object? value);

    protected void RaiseLoaded(string adUnitId, AdInfo info) => Loaded?.Invoke(adUnitId, info);

    protected void RaiseLoadFailed(string adUnitId, AdError error) => LoadFailed?.Invoke(adUnitId, error);

    protected void RaiseDisplayed(string adUnitId, AdInfo info) => Displayed?.Invoke(adUnitId, info);

    protected void RaiseDisplayFailed(string adUnitId, AdError error, AdInfo info) => DisplayFailed?.Invoke(adUnitId, error, info);

    protected void RaiseClicked(string adUnitId, AdInfo info) => Clicked?.Invoke(adUnitId, info);

    protected void RaiseHidden(string adUnitId, AdInfo info) => Hidden?.Invoke(adUnitId, info);

    protected void RaiseRevenuePaid(string adUnitId, AdInfo info) => RevenuePaid?.Invoke(adUnitId, info);

    protected void RaiseReceivedReward(string adUnitId, AdReward reward, AdInfo info) => ReceivedReward?.Invoke(adUnitId, reward, info);

    private static int Count(Delegate? handlers) => handlers?.GetInvocationList().Length ?? 0;
}
