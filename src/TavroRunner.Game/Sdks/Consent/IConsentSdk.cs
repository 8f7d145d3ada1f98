namespace TavroRunner.Game.Sdks.Consent;

/// <summary>
/// The privacy-consent SDK: whether a consent form is needed, the form itself, whether ads may be requested,
/// and the app's foreground and background notifications.
/// </summary>
public interface IConsentSdk
{
    /// <summary>The app went to the background or came back to the foreground.</summary>
    event Action<AppState>? AppStateChanged;

    /// <summary>When set, every handler and notification runs on the main loop; otherwise on a worker thread.</summary>
    bool RaiseEventsOnMainLoop { get; set; }

    /// <summary>Refreshes what is known of the user's consent; <paramref name="onUpdated"/> runs once, with an error or null.</summary>
    void UpdateConsentInfo(ConsentRequest request, Action<ConsentError?> onUpdated);

    /// <summary>Shows the consent form if one is required; <paramref name="onDismissed"/> runs once, at once if none is.</summary>
    void LoadAndShowConsentFormIfRequired(Action<ConsentError?> onDismissed);

    /// <summary>Shows the consent form again so the user can change their answer; <paramref name="onDismissed"/> runs once when it closes.</summary>
    void ShowPrivacyOptionsForm(Action<ConsentError?> onDismissed);

    /// <summary>Whether the user's consent state allows ad requests.</summary>
    bool CanRequestAds();
}
