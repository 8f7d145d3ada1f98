using TavroRunner.Game.Sdks.Consent;

namespace TavroRunner.Tests.Game.Sdks.Consent;

/// <summary>
/// The consent SDK, scripted: the test completes the update and dismisses the form with or without an
/// error, decides whether ads may be requested, and raises app state changes.
/// </summary>
internal sealed class ScriptedConsentSdk : IConsentSdk
{
    private Action<ConsentError?>? _update;
    private Action<ConsentError?>? _form;

    public event Action<AppState>? AppStateChanged;

    public bool RaiseEventsOnMainLoop { get; set; }

    /// <summary>What <see cref="RaiseEventsOnMainLoop"/> was when the first update was asked for.</summary>
    public bool? MainLoopAtFirstUpdate { get; private set; }

    public ConsentRequest? LastRequest { get; private set; }

    public bool AdsAllowed { get; set; }

    public int FormRequests { get; private set; }

    public int AppStateSubscribers => AppStateChanged?.GetInvocationList().Length ?? 0;

    public void UpdateConsentInfo(ConsentRequest request, Action<ConsentError?> onUpdated)
    {
        MainLoopAtFirstUpdate ??= RaiseEventsOnMainLoop;
        LastRequest = request;
        _update = onUpdated;
    }

    public void LoadAndShowConsentFormIfRequired(Action<ConsentError?> onDismissed)
    {
        FormRequests++;
        _form = onDismissed;
    }

    /// <summary>The privacy options form always shows; the test dismisses it like the first one.</summary>
    public void ShowPrivacyOptionsForm(Action<ConsentError?> onDismissed)
    {
        FormRequests++;
        _form = onDismissed;
    }

    public bool CanRequestAds() => AdsAllowed;

    public void CompleteUpdate(ConsentError? error = null) => Take(ref _update, "update")(error);

    public void DismissForm(ConsentError? error = null) => Take(ref _form, "form")(error);

    public void RaiseAppState(AppState state) => AppStateChanged?.Invoke(state);

    private static Action<ConsentError?> Take(ref Action<ConsentError?>? handler, string what)
    {
        var taken = handler ?? throw new InvalidOperationException($"No consent {what} is waiting.");
        handler = null;
        return taken;
    }
}
