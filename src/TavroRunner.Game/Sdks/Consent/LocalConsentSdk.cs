using TavroRunner.Engine.Core;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;

namespace TavroRunner.Game.Sdks.Consent;

/// <summary>
/// The consent SDK on this machine: a consent form drawn in the window at first launch, the player's choice
/// kept in the settings store, ads requestable only after "Accept". The form is asked for again only when the
/// stored choice is missing or damaged. Minimising and restoring the window are the app's background and
/// foreground.
/// </summary>
public sealed class LocalConsentSdk : IConsentSdk
{
    /// <summary>Settings key of the player's choice: <see cref="Accepted"/> or <see cref="Declined"/>; anything else is asked again.</summary>
    public const string ChoiceKey = "AdConsentChoice";

    public const int Accepted = 1;

    public const int Declined = 2;

    private readonly ISettingsStore _store;
    private readonly ILog _log;
    private readonly List<Action<ConsentError?>> _waitingForForm = [];
    private Stage? _stage;
    private LocalConsentForm? _form;

    public LocalConsentSdk(ISettingsStore store, AppLifecycle app, ILog log)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(log);
        _store = store;
        _log = log;
        app.Backgrounded += () => RaiseAppState(AppState.Background);
        app.Foregrounded += () => RaiseAppState(AppState.Foreground);
    }

    public event Action<AppState>? AppStateChanged;

    public bool RaiseEventsOnMainLoop { get; set; }

    /// <summary>Gives the form a stage to be drawn on and handlers a main loop to run on. Main thread only.</summary>
    public void Attach(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        _stage = stage;
    }

    public void UpdateConsentInfo(ConsentRequest request, Action<ConsentError?> onUpdated)
    {
        ArgumentNullException.ThrowIfNull(onUpdated);
        var error = TryReadChoice(out _);
        Deliver(() => onUpdated(error));
    }

    public void LoadAndShowConsentFormIfRequired(Action<ConsentError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        if (TryReadChoice(out var choice) is { } error)
        {
            Deliver(() => onDismissed(error));
            return;
        }

        if (IsKnown(choice))
        {
            Deliver(() => onDismissed(null));
            return;
        }

        OpenForm(onDismissed);
    }

    public void ShowPrivacyOptionsForm(Action<ConsentError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        OpenForm(onDismissed);
    }

    public bool CanRequestAds() => TryReadChoice(out var choice) is null && choice == Accepted;

    private Stage MainLoop => _stage ?? throw new InvalidOperationException("The consent SDK has no stage to run on; attach it first.");

    /// <summary>One form at a time; everyone who asked while it shows hears the one answer.</summary>
    private void OpenForm(Action<ConsentError?> onDismissed) => MainLoop.Post(() =>
    {
        _waitingForForm.Add(onDismissed);
        _form ??= new LocalConsentForm(MainLoop, Choose);
    });

    private static bool IsKnown(int choice) => choice is Accepted or Declined;

    private void Choose(int choice)
    {
        ConsentError? error = null;
        try
        {
            _store.SetInt(ChoiceKey, choice);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            _log.Error($"LocalConsentSdk: the consent choice could not be stored: {ex.Message}");
            error = new ConsentError(2, "the choice could not be stored");
        }

        _form = null;
        var waiting = _waitingForForm.ToArray();
        _waitingForForm.Clear();
        foreach (var handler in waiting)
        {
            Deliver(() => handler(error));
        }
    }

    /// <summary>Reads the stored choice; a store that cannot be read is an error, not a choice.</summary>
    private ConsentError? TryReadChoice(out int choice)
    {
        try
        {
            choice = _store.GetInt(ChoiceKey);
            return null;
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            choice = 0;
            return new ConsentError(1, $"the consent state could not be read: {ex.Message}");
        }
    }

    private void RaiseAppState(AppState state)
    {
        // The lifecycle already reports on the main thread; only the worker delivery needs a hop.
        if (RaiseEventsOnMainLoop)
        {
            AppStateChanged?.Invoke(state);
        }
        else
        {
            ThreadPool.QueueUserWorkItem(_ => AppStateChanged?.Invoke(state));
        }
    }

    private void Deliver(Action handler)
    {
        if (RaiseEventsOnMainLoop)
        {
            MainLoop.Post(handler);
        }
        else
        {
            ThreadPool.QueueUserWorkItem(_ => handler());
        }
    }
}
