/*
 * Checks when app-open ads are loaded and shown, and when they are held back. Most tests use
 * AdsRig with scripted SDKs: they raise SDK events from another thread, step the host, and count
 * the load and show calls in the call log. The tests about a run in progress and remote
 * configuration use GameplayHarness instead, with the first two on the local ad network. On the
 * rig, readiness and the loaded event are set separately, so a test that wants an ad shown must
 * call SetReady as well as RaiseLoaded.
 */
using TavroRunner.Engine.Settings;
using TavroRunner.Game.Ads;
using TavroRunner.Game.Run;
using TavroRunner.Game.Scenes;
using TavroRunner.Game.Sdks.AdNetwork;
using TavroRunner.Game.Sdks.Consent;
using TavroRunner.Game.Sdks.RemoteConfig;
using TavroRunner.Tests.Game.Sdks;
using TavroRunner.Tests.Support;
using static TavroRunner.Tests.Game.Ads.AdsRig;

namespace TavroRunner.Tests.Game.Ads;

public sealed class AppOpenAdsTests
{
    /// <summary>
    /// Load and Show must match the lines of the scripted SDK's call log exactly, as they are
    /// counted by comparison.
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
        // The event arrives on the SDK's thread, where nothing is shown yet. The show call comes
        // with the next frame on the main thread.
        SdkThread.Run(() => ads.RaiseLoaded(AppOpenUnit));
        Assert.Equal(0, rig.Calls.Count(Show));
        rig.Host.Step();

        Assert.Equal(1, rig.Calls.Count(Show));
        Assert.True(AppOpen.startAppopen);
        rig.Host.Frames(3);
        Assert.Equal(1, rig.Calls.Count(Show));
    }

    [Fact]
    public void A_return_to_the_foreground_before_the_start_up_show_does_nothing_and_a_move_to_the_background_is_only_logged()
    {
        using var rig = new AdsRig();
        rig.Start();
        // Drops the calls made while starting, so the empty log below speaks for the state changes
        // alone.
        rig.Calls.Clear();

        rig.Consent.RaiseAppState(AppState.Background);
        rig.Consent.RaiseAppState(AppState.Foreground);
        rig.Host.Step();

        Assert.Empty(rig.Calls.All);
        Assert.Equal(["App State changed to : Background", "App State changed to : Foreground"], rig.Log.Lines.Where(l => l.StartsWith("App State", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The limit is inclusive: one second less than DefaultAwaySeconds shows nothing, and exactly
    /// that time shows the ad.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(appOpenAds.DefaultAwaySeconds - 1, false)]
    [InlineData(appOpenAds.DefaultAwaySeconds, true)]
    [InlineData(3600, true)]
    public void A_return_shows_a_ready_ad_only_after_the_game_has_been_away_for_a_while(double awaySeconds, bool shown)
    {
        using var rig = new AdsRig();
        rig.Start();
        var ads = rig.Mediation.AppOpens;
        ads.SetReady(AppOpenUnit);
        SdkThread.Run(() => ads.RaiseLoaded(AppOpenUnit));
        rig.Host.Step();
        // Closes the start-up ad first, since returns only show ads once that one has been shown.
        // The second SetReady then supplies the ad for the return.
        SdkThread.Run(() => ads.RaiseHidden(AppOpenUnit));
        rig.Host.Step();
        ads.SetReady(AppOpenUnit);
        rig.Calls.Clear();

        // No frame is stepped afterwards: the show call is made while the foreground event is
        // handled.
        rig.ReturnAfter(awaySeconds);

        Assert.Equal(shown ? 1 : 0, rig.Calls.Count(Show));
    }

    [Fact]
    public void A_new_player_s_first_launch_shows_no_app_open_ad_at_start_up_or_on_a_return()
    {
        // Leaves the high score unset, which is what marks a new player. Even an hour away with a
        // ad ready then shows nothing.
        using var rig = new AdsRig(returningPlayer: false);
        rig.Start();
        var ads = rig.Mediation.AppOpens;
        ads.SetReady(AppOpenUnit);
        SdkThread.Run(() => ads.RaiseLoaded(AppOpenUnit));
        rig.Host.Frames(2);
        rig.ReturnAfter(3600);

        Assert.Equal(0, rig.Calls.Count(Show));
        Assert.Contains("AppOpenAds: a new player's first launch shows no app-open ad.", rig.Log.Lines);
    }

    [Fact]
    public void A_start_up_call_that_finds_no_ad_ready_only_loads_and_later_returns_show_nothing()
    {
        using var rig = new AdsRig();
        rig.Start();
        // Raises the event without SetReady, so the start-up step finds nothing to show and asks
        // for another load. That makes two, counting the one from Start.
        SdkThread.Run(() => rig.Mediation.AppOpens.RaiseLoaded(AppOpenUnit));
        rig.Host.Step();

        Assert.Equal(2, rig.Calls.Count(Load));
        Assert.False(AppOpen.startAppopen);

        // An ad is ready now and the time away is long enough, so only the missed start-up show,
        // seen in startAppopen, keeps it back.
        rig.Mediation.AppOpens.SetReady(AppOpenUnit);
        rig.ReturnAfter(appOpenAds.DefaultAwaySeconds);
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
        rig.Calls.Clear();

        // The close is reported on the SDK's thread and makes no SDK call there; the load follows
        // in the next frame.
        SdkThread.Run(() => ads.RaiseHidden(AppOpenUnit));
        Assert.Empty(rig.Calls.All);
        rig.Host.Step();
        Assert.Equal([Load], rig.Calls.All);

        // No new ad has been made ready, so the return adds a second load in place of a show. Once
        // SetReady is called, the next return shows it.
        rig.ReturnAfter(appOpenAds.DefaultAwaySeconds);
        Assert.Equal([Load, Load], rig.Calls.All);

        ads.SetReady(AppOpenUnit);
        rig.ReturnAfter(appOpenAds.DefaultAwaySeconds);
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
    /// The description follows the event name with no separator, and null adds nothing.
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
        // Sets the loaded flag on the first controller, so a replaced or reset one would be
        // noticed after the scene changes.
        SdkThread.Run(() => rig.Mediation.AppOpens.RaiseLoaded(AppOpenUnit));
        rig.Host.Step();

        rig.Stage.LoadSceneNow(OtherScene);
        rig.Stage.LoadSceneNow(AdsScene);
        rig.Host.Step();
        // Runs the consent flow again, to give a second controller the chance to start if it were
        // still there.
        rig.GrantConsent();

        Assert.Same(first, AppOpen);
        Assert.True(first.Owner.IsAlive);
        Assert.True(first.isAppOpenAdLoaded);
        Assert.Single(rig.Stage.Objects, o => o.GetComponent<appOpenAds>() is not null);
        Assert.Equal(1, rig.Consent.AppStateSubscribers);
        // Counts the handlers over the app-open events; a second subscription would raise the
        // number above 7.
        Assert.Equal(7, rig.Mediation.AppOpens.HandlerCount);

        // The second ad manager went with the second controller's object and never started.
        Assert.Single(rig.Stage.Objects, o => o.GetComponent<MediationAdsManager>() is not null);
        Assert.Equal(1, rig.Calls.Count("mediation.init"));
    }

    /// <summary>A returning player's game with ads accepted, on the local network, the start-up card already closed.</summary>
    private static GameplayHarness ReturningPlayer()
    {
        var store = new InMemorySettingsStore();
        store.SetFloat(GameConstant.HiScore, 250);
        var game = new GameplayHarness(store, consent: LocalConsentSdk.Accepted, ads: new LocalAdNetworkOptions());
        // Gives the card time to appear, then waits out its click grace, because a click made too
        // early would not close it.
        game.Host.WaitSeconds(3);
        game.Host.WaitSeconds(LocalAdView.ClickGraceSeconds);
        game.Host.Click(LocalAdView.AppOpenName + "/" + LocalAdView.CloseName);
        game.Host.WaitSeconds(2);
        return game;
    }

    [Fact]
    public void Back_at_a_paused_run_after_a_long_while_the_pause_card_shows_alone_and_the_run_resumes_only_after_a_visible_count()
    {
        using var game = ReturningPlayer();
        // Keeps the run from ending on an obstacle, so it is still going when the game goes to the
        // background.
        game.NoObstacles();
        game.Host.Press();
        game.Host.WaitSeconds(1);

        game.Services.App.ReportBackground();
        // Twice the limit, so the time away alone would allow a card; its absence comes from the
        // run in progress.
        game.Host.WaitSeconds(appOpenAds.DefaultAwaySeconds * 2);
        game.Services.App.ReportForeground();
        game.Host.WaitSeconds(2);

        Assert.False(game.IsShown(LocalAdView.AppOpenName));
        Assert.True(game.IsShown("pauseCard"));
        var worldTime = game.Stage.SceneClock.Now;
        game.Host.Back();
        game.Host.Step();
        Assert.True(game.IsShown("resumeCountIn"));
        // Stops 0.1 seconds short of the full count, when the world must still stand still. The
        // 0.3 seconds after it carry the clock past the end.
        game.Host.WaitSeconds(PauseMenu.CountInFrom * PauseMenu.CountInBeatSeconds - 0.1);
        Assert.Equal(worldTime, game.Stage.SceneClock.Now);
        Assert.False(game.IsShown(LocalAdView.AppOpenName));
        game.Host.WaitSeconds(0.3);
        Assert.True(game.Stage.SceneClock.Now > worldTime);
    }

    [Fact]
    public void A_player_already_in_a_run_when_the_first_card_is_ready_gets_no_card_at_start_up()
    {
        var store = new InMemorySettingsStore();
        store.SetFloat(GameConstant.HiScore, 250);
        using var game = new GameplayHarness(store, consent: LocalConsentSdk.Accepted, ads: new LocalAdNetworkOptions());
        game.NoObstacles();
        // Starts the run straight after launch, before the ad is ready, so the start-up show finds
        // the player already playing.
        game.Host.Press();
        game.Host.WaitSeconds(5);
        Assert.False(game.IsShown(LocalAdView.AppOpenName));
        Assert.False(game.Stage.IsPaused);
        Assert.Contains("AppOpenAds: the player is already in a run; no app-open ad at start-up.", game.Log.Lines);
    }

    /// <summary>
    /// Zero is a valid setting and is kept, while a negative number, a word or a missing value
    /// falls back to DefaultAwaySeconds.
    /// </summary>
    [Theory]
    [InlineData("60", 60)]
    [InlineData("0", 0)]
    [InlineData("-5", appOpenAds.DefaultAwaySeconds)]
    [InlineData("soon", appOpenAds.DefaultAwaySeconds)]
    [InlineData(null, appOpenAds.DefaultAwaySeconds)]
    public void The_time_away_that_shows_a_card_comes_from_remote_configuration_when_it_holds_a_number_of_seconds(string? configured, double seconds)
    {
        var values = configured is null ? new Dictionary<string, string?>() : new Dictionary<string, string?> { [GameConstant.AppOpenAwaySecondsKey] = configured };
        using var game = new GameplayHarness(register: s => s.Register<IRemoteConfigService>(new FixedRemoteConfig(values)));
        Assert.Equal(seconds, appOpenAds.AwaySeconds);
    }
}
