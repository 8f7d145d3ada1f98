/*
 * Checks LocalConsentSdk on a headless stage: when the consent form appears, what a choice stores,
 * and on which thread handlers run. Launch builds the stage, attaches the SDK and returns both
 * with the store. Tests then call the SDK and step the host, because the form and main-loop
 * handlers are checked only after a step. BrokenStore supplies the case where settings cannot be
 * read.
 */
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Scenes;
using TavroRunner.Engine.Settings;
using TavroRunner.Game.Sdks.Consent;

namespace TavroRunner.Tests.Game.Sdks.Consent;

public sealed class LocalConsentSdkTests
{
    [Theory]
    [InlineData("consentAccept", LocalConsentSdk.Accepted, true)]
    [InlineData("consentDecline", LocalConsentSdk.Declined, false)]
    public void At_first_launch_the_form_asks_and_the_choice_is_stored(string control, int stored, bool adsAllowed)
    {
        // An empty store stands for a first launch, as no choice is stored yet.
        var (sdk, host, store) = Launch(new InMemorySettingsStore());
        var dismissals = new List<ConsentError?>();

        sdk.LoadAndShowConsentFormIfRequired(dismissals.Add);
        host.Step();
        Assert.NotNull(host.Stage.Find("consentForm"));
        Assert.True(host.Stage.IsPaused);
        // While the form is open the stage is paused and the dismissal handler has not been
        // called; it waits for the click.
        Assert.Empty(dismissals);

        host.Click(control);
        host.Frames(2);

        Assert.Null(host.Stage.Find("consentForm"));
        Assert.False(host.Stage.IsPaused);
        // Exactly one entry, and that one null: the handler ran once and without an error.
        // Declining is a valid choice, not a failure.
        Assert.Equal([null], dismissals);
        Assert.Equal(stored, store.GetInt(LocalConsentSdk.ChoiceKey));
        Assert.Equal(adsAllowed, sdk.CanRequestAds());
    }

    /// <summary>
    /// Pairs a way of preparing the store with whether the form must appear. Accepted and declined
    /// both count as answered. An untouched store, the unknown value 7 and a float under the
    /// integer key all count as unanswered.
    /// </summary>
    public static TheoryData<Action<ISettingsStore>, bool> StoredChoices => new()
    {
        { s => s.SetInt(LocalConsentSdk.ChoiceKey, LocalConsentSdk.Accepted), false },
        { s => s.SetInt(LocalConsentSdk.ChoiceKey, LocalConsentSdk.Declined), false },
        { _ => { }, true },
        { s => s.SetInt(LocalConsentSdk.ChoiceKey, 7), true },
        { s => s.SetFloat(LocalConsentSdk.ChoiceKey, 1f), true },
    };

    [Theory]
    [MemberData(nameof(StoredChoices))]
    public void The_form_is_asked_again_only_when_the_stored_choice_is_missing_or_damaged(Action<ISettingsStore> prepare, bool asks)
    {
        var store = new InMemorySettingsStore();
        prepare(store);
        var (sdk, host, _) = Launch(store);
        var dismissals = 0;

        sdk.LoadAndShowConsentFormIfRequired(_ => dismissals++);
        host.Step();

        Assert.Equal(asks, host.Stage.Find("consentForm") is not null);
        // With a usable choice the handler is still called once, without a form, so a caller
        // waiting for it can go on. With the form open it has not been called yet.
        Assert.Equal(asks ? 0 : 1, dismissals);
    }

    [Fact]
    public void A_store_that_cannot_be_read_is_an_update_error()
    {
        var (sdk, host, _) = Launch(new BrokenStore());
        ConsentError? error = null;

        sdk.UpdateConsentInfo(new ConsentRequest(false), e => error = e);
        host.Step();

        Assert.NotNull(error);
        // Although reading the store throws, this must return false and not let the exception out:
        // an unreadable choice means no ads.
        Assert.False(sdk.CanRequestAds());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Handlers_run_on_the_main_loop_only_when_asked_to(bool onMainLoop)
    {
        var (sdk, host, _) = Launch(new InMemorySettingsStore());
        // Launch turns this on, so it is set again here, before the update is requested, to cover
        // both cases.
        sdk.RaiseEventsOnMainLoop = onMainLoop;
        // The test thread steps the host, so it is the main loop's thread.
        var mainThread = Environment.CurrentManagedThreadId;
        using var done = new ManualResetEventSlim();
        var ranOn = 0;

        sdk.UpdateConsentInfo(new ConsentRequest(false), _ =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            done.Set();
        });
        host.Step();

        // Off the main loop the handler may finish after Step returns, so the test waits up to 5
        // s. The event also ensures that ranOn is written before it is read.
        Assert.True(done.Wait(TimeSpan.FromSeconds(5)));
        Assert.Equal(onMainLoop, ranOn == mainThread);
    }

    [Fact]
    public void Minimising_and_restoring_the_window_are_the_app_s_background_and_foreground()
    {
        // No stage is attached and no host is stepped: the app states must arrive from the reports
        // alone, in order.
        var services = new EngineServices();
        var sdk = new LocalConsentSdk(services.Store, services.App, services.Log) { RaiseEventsOnMainLoop = true };
        var states = new List<AppState>();
        sdk.AppStateChanged += states.Add;

        services.App.ReportBackground();
        services.App.ReportForeground();

        Assert.Equal([AppState.Background, AppState.Foreground], states);
    }

    /// <summary>
    /// Loads the empty scene before attaching the SDK. The store comes back as the same object that
    /// was passed in, so tests can read what the SDK wrote to it.
    /// </summary>
    private static (LocalConsentSdk Sdk, HeadlessHost Host, ISettingsStore Store) Launch(ISettingsStore store)
    {
        var services = new EngineServices { Store = store };
        var stage = new Stage(services, new SceneRegistry().Register("Empty", _ => { }));
        stage.LoadSceneNow("Empty");
        var sdk = new LocalConsentSdk(store, services.App, services.Log) { RaiseEventsOnMainLoop = true };
        sdk.Attach(stage);
        return (sdk, new HeadlessHost(stage), store);
    }

    /// <summary>A store whose file has become unreadable.</summary>
    private sealed class BrokenStore : ISettingsStore
    {
        public int GetInt(string key, int defaultValue = 0) => throw new IOException("disk gone");

        public float GetFloat(string key, float defaultValue = 0) => throw new IOException("disk gone");

        public void SetInt(string key, int value) => throw new IOException("disk gone");

        public void SetFloat(string key, float value) => throw new IOException("disk gone");

        public void SetMany(IReadOnlyList<SettingEntry> entries) => throw new IOException("disk gone");

        public bool HasKey(string key) => throw new IOException("disk gone");

        public IReadOnlyList<SettingEntry> Snapshot() => throw new IOException("disk gone");

        /// <summary>
        /// This and SaveProblem report the failure as values; the other members throw.
        /// </summary>
        public bool IsSaved(string key) => false;

        public string? SaveProblem => "disk gone";
    }
}
