/*
 * Checks when the app-open controller loads and shows its ad: at start-up, on a return to the
 * foreground, after a close and after a failed display. The tests raise SDK events on another
 * thread and then step a frame, because the controller acts on those events in the next frame. App
 * state changes are raised on the test thread and take effect at once. Results are read from the
 * rig's call log, which is often cleared first so that it holds nothing but the calls of the step
 * under test.
 */
using TavroRunner.Game.Ads;
using TavroRunner.Game.Sdks.Consent;
using TavroRunner.Tests.Game.Sdks;
using static TavroRunner.Tests.Game.Ads.AdsRig;

namespace TavroRunner.Tests.Game.Ads;

public sealed class AppOpenAdsTests
{
    /// <summary>
    /// These are the exact lines the call log holds for a load and a show of the app-open unit.
    /// </summary>
    private const string Load = $"appopen.load {AppOpenUnit}";
    private const string Show = $"appopen.show {AppOpenUnit}";

    [Fact]
    public void The_first_app_open_ad_is_shown_at_the_first_frame_after_it_loads()
    {
        using var rig = new AdsRig();
        rig.Start();
        Assert.Equal(1, rig.Calls.Count(Load));
        var ads = rig.Mediation.AppOpens;

        ads.SetReady(AppOpenUnit);
        SdkThread.Run(() => ads.RaiseLoaded(AppOpenUnit));
        // The loaded event alone shows nothing yet, as it came on the SDK's thread; the show waits
        // for the next frame.
        Assert.Equal(0, rig.Calls.Count(Show));
        rig.Host.Step();

        Assert.Equal(1, rig.Calls.Count(Show));
        Assert.True(AppOpen.startAppopen);
        // Further frames must not repeat the show, since one loaded event stands for one start-up
        // show.
        rig.Host.Frames(3);
        Assert.Equal(1, rig.Calls.Count(Show));
    }

    [Fact]
    public void A_return_to_the_foreground_before_the_start_up_show_does_nothing_and_a_move_to_the_background_is_only_logged()
    {
        using var rig = new AdsRig();
        rig.Start();
        rig.Calls.Clear();

        rig.Consent.RaiseAppState(AppState.Background);
        rig.Consent.RaiseAppState(AppState.Foreground);
        rig.Host.Step();

        Assert.Empty(rig.Calls.All);
        Assert.Equal(["App State changed to : Background", "App State changed to : Foreground"], rig.Log.Lines.Where(l => l.StartsWith("App State", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_start_up_call_that_finds_no_ad_ready_only_loads_and_later_returns_show_nothing()
    {
        using var rig = new AdsRig();
        rig.Start();
        // The event is raised without SetReady, so the start-up call finds no ad to show and asks
        // for a load instead. That makes two loads, one from initialisation and one from here.
        SdkThread.Run(() => rig.Mediation.AppOpens.RaiseLoaded(AppOpenUnit));
        rig.Host.Step();

        Assert.Equal(2, rig.Calls.Count(Load));
        Assert.False(AppOpen.startAppopen);

        // Even with an ad ready, a return to the foreground shows nothing while startAppopen is
        // false, and it stays false because the start-up show never happened.
        rig.Mediation.AppOpens.SetReady(AppOpenUnit);
        rig.Consent.RaiseAppState(AppState.Foreground);
        rig.Host.Frames(2);
        Assert.Equal(0, rig.Calls.Count(Show));
    }

    [Fact]
    public void After_a_close_the_next_frame_loads_and_a_return_before_that_load_has_come_asks_again_and_shows_nothing()
    {
        using var rig = new AdsRig();
        rig.Start();
        var ads = rig.Mediation.AppOpens;
        ads.SetReady(AppOpenUnit);
        SdkThread.Run(() => ads.RaiseLoaded(AppOpenUnit));
        rig.Host.Step();
        SdkThread.Run(() => ads.RaiseDisplayed(AppOpenUnit));
        // Clearing here leaves the start-up load and show out of the exact lists compared below.
        rig.Calls.Clear();

        SdkThread.Run(() => ads.RaiseHidden(AppOpenUnit));
        Assert.Empty(rig.Calls.All);
        rig.Host.Step();
        Assert.Equal([Load], rig.Calls.All);

        // No ad is ready at this point, so the return asks for a load. It does so without a frame
        // in between, unlike the SDK events.
        rig.Consent.RaiseAppState(AppState.Foreground);
        Assert.Equal([Load, Load], rig.Calls.All);

        ads.SetReady(AppOpenUnit);
        rig.Consent.RaiseAppState(AppState.Foreground);
        // The last call is enough to look at, since the two loads before it were checked above.
        Assert.Equal(Show, rig.Calls.All[^1]);
    }

    [Fact]
    public void A_failed_display_asks_for_a_load_on_the_next_frame()
    {
        using var rig = new AdsRig();
        rig.Start();
        rig.Calls.Clear();

        SdkThread.Run(() => rig.Mediation.AppOpens.RaiseDisplayFailed(AppOpenUnit));
        rig.Host.Step();

        Assert.Equal([Load], rig.Calls.All);
    }

    /// <summary>
    /// The description follows the handler's name with no separator, and a null description leaves
    /// the name alone.
    /// </summary>
    [Theory]
    [InlineData("a sponsor via a network", "AppOpenAds: OnAppOpenLoadedEventa sponsor via a network", "AppOpenAds: _onAppOpenAdLoadFailedEventa sponsor via a network")]
    [InlineData(null, "AppOpenAds: OnAppOpenLoadedEvent", "AppOpenAds: _onAppOpenAdLoadFailedEvent")]
    public void Load_handlers_log_their_name_with_the_description_appended(string? description, string loaded, string failed)
    {
        using var rig = new AdsRig();
        rig.Start();

        SdkThread.Run(() => rig.Mediation.AppOpens.RaiseLoaded(AppOpenUnit, description));
        SdkThread.Run(() => rig.Mediation.AppOpens.RaiseLoadFailed(AppOpenUnit, description));

        Assert.Contains(loaded, rig.Log.Lines);
        Assert.Contains(failed, rig.Log.Lines);
    }

    [Fact]
    public void A_second_controller_from_a_later_scene_load_is_removed_and_the_first_keeps_its_state_and_one_subscription()
    {
        using var rig = new AdsRig();
        rig.Start();
        var first = AppOpen;
        // Raising the event sets isAppOpenAdLoaded on the first controller, which gives the test
        // some state to find again after the second scene load.
        SdkThread.Run(() => rig.Mediation.AppOpens.RaiseLoaded(AppOpenUnit));
        rig.Host.Step();

        rig.Stage.LoadSceneNow(OtherScene);
        rig.Stage.LoadSceneNow(AdsScene);
        rig.Host.Step();
        // Consent activates the second scene's ad objects, so the duplicate controller starts up,
        // finds the first one registered and goes.
        rig.GrantConsent();

        Assert.Same(first, AppOpen);
        Assert.True(first.Owner.IsAlive);
        Assert.True(first.isAppOpenAdLoaded);
        Assert.Single(rig.Stage.Objects, o => o.GetComponent<appOpenAds>() is not null);
        // A second subscriber would make each app state change and each loaded event act twice.
        Assert.Equal(1, rig.Consent.AppStateSubscribers);
        Assert.Equal(1, rig.Mediation.AppOpens.LoadedSubscribers);

        // The second ad manager went with the second controller's object and never started.
        Assert.Single(rig.Stage.Objects, o => o.GetComponent<MediationAdsManager>() is not null);
        Assert.Equal(1, rig.Calls.Count("mediation.init"));
    }
}
