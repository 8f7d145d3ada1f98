/*
 * Exercises the local ad network through a NetworkRig, which ties it to a headless stage and
 * records each event with its thread. Tests usually initialise, load a unit, show it and then step
 * frames, since latencies run on game time; events are raised on the network's callback thread.
 * They cover timing, fill and bidding, rewards, refused shows, banner layout, focus and early
 * presses on cards, and handlers that block or throw. Loading before initialisation fails, so the
 * order of those calls matters.
 */
using System.Numerics;
using TavroRunner.Engine.Input;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Scenes;
using TavroRunner.Game.Sdks.AdNetwork;

namespace TavroRunner.Tests.Game.Sdks.AdNetwork;

public sealed class LocalAdNetworkTests
{
    private const string Unit = "unit-1";

    [Fact]
    public void Events_come_after_their_game_time_latency_on_the_network_s_own_thread_even_while_the_world_is_paused()
    {
        // The checks stand on either side of each latency. Initialisation takes 0.5 s: nothing at
        // 0.45, the event by 0.55. The load then takes 1 s from its own call: not ready after
        // 0.95, ready after 1.05.
        var rig = new NetworkRig(new LocalAdNetworkOptions { InitializationSeconds = 0.5, LoadSeconds = 1 });
        rig.Stage.Pause("test");

        rig.Network.Initialize();
        rig.Host.WaitSeconds(0.45);
        Assert.Empty(rig.Events);
        rig.Host.WaitSeconds(0.1);
        Assert.Equal(["init"], rig.EventNames);

        rig.Network.Interstitial.Load(Unit);
        rig.Host.WaitSeconds(0.95);
        Assert.False(rig.Network.Interstitial.IsReady(Unit));
        rig.Host.WaitSeconds(0.1);
        Assert.True(rig.Network.Interstitial.IsReady(Unit));

        // The handlers run off the main thread, so a game handler that touches the stage cannot
        // assume it is on the frame's thread.
        Assert.All(rig.Events, e => Assert.Equal(rig.Network.CallbackThreadId, e.ThreadId));
        Assert.NotEqual(rig.MainThreadId, rig.Network.CallbackThreadId);
    }

    /// <summary>
    /// Fill rates of 1 and 0 leave nothing to chance. In the last row the first two loads fail by
    /// injection and the third is filled at rate 1.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0, new[] { "loaded", "loaded", "loaded" })]
    [InlineData(0.0, 0, new[] { "failed", "failed", "failed" })]
    [InlineData(1.0, 2, new[] { "failed", "failed", "loaded" })]
    public void Loads_fill_by_the_fill_rate_after_the_injected_failures(double fillRate, int failFirst, string[] outcomes)
    {
        var rig = new NetworkRig(new LocalAdNetworkOptions { FillRate = fillRate, FailFirstLoads = failFirst });
        rig.Initialize();

        for (var i = 0; i < outcomes.Length; i++)
        {
            rig.Load(rig.Network.Rewarded, Unit);
        }

        // Skips the init event, then takes the outcome out of each name: "rewarded.loaded unit-1"
        // gives "rewarded.loaded" at the space and "loaded" at the dot.
        Assert.Equal(outcomes, rig.EventNames.Skip(1).Select(e => e.Split(' ')[0].Split('.')[1]));
    }

    [Fact]
    public void A_load_before_initialisation_fails_and_a_winning_bid_fills_even_without_fill()
    {
        var rig = new NetworkRig(new LocalAdNetworkOptions { FillRate = 0 });
        IHeaderBiddingSdk bidder = rig.Network;
        // Initialize has not been called yet, so this load must end in a failed event instead of
        // waiting for initialisation.
        rig.Load(rig.Network.Interstitial, Unit);
        Assert.Equal(["interstitial.failed unit-1 -1"], rig.EventNames);

        object? answer = null;
        // Both callbacks write to the same variable, so the type of the answer tells which one was
        // called. The bidder is not initialised yet, hence a BidError.
        bidder.RequestVideoBid(320, 480, "slot", r => answer = r, e => answer = e);
        rig.Host.WaitSeconds(0.5);
        Assert.IsType<BidError>(answer);

        rig.Initialize();
        // The same request is now answered with a response, after the bidder has been given its
        // app key and the mediation network's name.
        bidder.Initialize("app-key");
        bidder.SetMediationNetwork(IHeaderBiddingSdk.MediationNetworkName);
        bidder.RequestVideoBid(320, 480, "slot", r => answer = r, e => answer = e);
        rig.Host.WaitSeconds(rig.Network.Options.BidSeconds + 0.05);
        var response = Assert.IsType<BidResponse>(answer);

        // The response is attached to the unit before the load that is to use it. With a fill rate
        // of 0, an ordinary load would fail, so a ready ad here must come from the bid.
        rig.Network.Interstitial.SetLocalExtraParameter(Unit, IAdMediationSdk.HeaderBiddingResponseKey, response);
        rig.Load(rig.Network.Interstitial, Unit);
        Assert.True(rig.Network.Interstitial.IsReady(Unit));
    }

    [Fact]
    public void A_rewarded_video_closed_early_earns_nothing_and_one_watched_to_its_end_earns_once()
    {
        var rig = new NetworkRig(new LocalAdNetworkOptions { RewardedVideoSeconds = 3 });
        var rewarded = rig.Network.Rewarded;
        rig.Initialize();
        rig.Load(rewarded, Unit);

        rewarded.Show(Unit, null, null);
        rig.Host.Step();
        var card = rig.Stage.Find("adRewarded");
        Assert.NotNull(card);
        Assert.True(rig.Stage.IsPaused);
        // Closes about 1 s into a 3 s video, so the reward point is not reached. The hidden event
        // must come all the same, as the game needs it to carry on.
        rig.Host.WaitSeconds(1);
        rig.Host.Click("adClose");
        rig.Host.Frames(2);
        Assert.Null(rig.Stage.Find("adRewarded"));
        Assert.False(rig.Stage.IsPaused);
        Assert.DoesNotContain(rig.EventNames, e => e.StartsWith("rewarded.reward", StringComparison.Ordinal));
        Assert.Contains("rewarded.hidden unit-1", rig.EventNames);
        // Showing uses the ad up even when it is closed early, which is why the second half loads
        // again.
        Assert.False(rewarded.IsReady(Unit));

        rig.Load(rewarded, Unit);
        rewarded.Show(Unit, null, null);
        // Just past the 3 s video: the reward is announced and the close control's caption reads
        // Close.
        rig.Host.WaitSeconds(3.1);
        Assert.Equal("Reward earned!", Label(rig, "adStatus"));
        Assert.Equal("Close", SceneUi.CaptionOf(rig.Stage.Find(LocalAdView.CloseName)!).Text);
        // Stays on the finished card for a while before closing, so that a reward given again over
        // time or on closing would show in the count.
        rig.Host.WaitSeconds(2);
        rig.Host.Click("adClose");
        rig.Host.Frames(2);

        // Counted over both shows: one reward, from the second, but a hidden event from each.
        Assert.Equal(1, rig.EventNames.Count(e => e == "rewarded.reward unit-1"));
        Assert.Equal(2, rig.EventNames.Count(e => e == "rewarded.hidden unit-1"));
    }

    [Fact]
    public void A_show_fails_to_display_without_a_ready_ad_or_over_another_full_screen_ad()
    {
        var rig = new NetworkRig();
        rig.Initialize();
        // Nothing has been loaded yet, so this show has no ready ad. The AppOpen show further down
        // has one but meets the interstitial already on screen; the two refusals carry different
        // codes.
        rig.Network.AppOpen.Show(Unit, null, null);
        rig.Load(rig.Network.Interstitial, Unit);
        rig.Load(rig.Network.AppOpen, Unit);

        rig.Network.Interstitial.Show(Unit, null, null);
        rig.Network.AppOpen.Show(Unit, null, null);
        rig.Host.Step();

        Assert.Contains("appopen.displayfailed unit-1 -24", rig.EventNames);
        Assert.Contains("appopen.displayfailed unit-1 -23", rig.EventNames);
        Assert.Contains("interstitial.displayed unit-1", rig.EventNames);
        // A refused show does not use the ad up: it can still be shown once the other one has
        // closed.
        Assert.True(rig.Network.AppOpen.IsReady(Unit));
    }

    [Fact]
    public void Running_free_a_frame_never_waits_for_a_handler_still_at_work_and_the_events_still_come_in_order()
    {
        var rig = new NetworkRig(new LocalAdNetworkOptions { LockstepWithFrames = false });
        using var release = new ManualResetEventSlim();
        // Blocks the callback thread inside the first event until release is set, so later events
        // have to queue behind it.
        rig.Network.Initialized += _ => release.Wait();
        rig.Network.Initialize();
        rig.Network.Interstitial.Load(Unit);
        try
        {
            // The first handler holds the callback thread; frames go on past the load's latency without it.
            rig.Host.WaitSeconds(rig.Network.Options.InitializationSeconds + rig.Network.Options.LoadSeconds + 0.1);
            // Readiness moves on with the frames, while the loaded event still waits its turn on
            // the callback thread. Code that polls IsReady can therefore see the ad before its
            // handler has been called.
            Assert.True(rig.Network.Interstitial.IsReady(Unit));
            Assert.DoesNotContain("interstitial.loaded " + Unit, rig.EventNames);
        }
        finally
        {
            // In a finally, so that a failed assertion does not leave the callback thread blocked.
            release.Set();
        }

        // Frames and callbacks are not in step here, so the test has to wait in real time for both
        // events to arrive instead of stepping frames.
        Assert.True(SpinWait.SpinUntil(() => rig.Events.Count == 2, TimeSpan.FromSeconds(10)));
        Assert.Equal(["init", "interstitial.loaded " + Unit], rig.EventNames);
        Assert.All(rig.Events, e => Assert.Equal(rig.Network.CallbackThreadId, e.ThreadId));
        Assert.DoesNotContain(rig.Log.Lines, line => line.Contains("late", StringComparison.Ordinal));
    }

    /// <summary>
    /// The banner's size on the canvas is its size in screen pixels over the canvas's scale on that screen, but
    /// never taller than the strip the scenes keep free: on a small window it shrinks instead of covering buttons.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 728, 90, 630)]
    [InlineData(1920, 1080, 728 / 1.5f, 60, 660)]
    [InlineData(640, 480, 640, 100, 740)]
    [InlineData(1280, 600, 728, 90, 630)]
    [InlineData(320, 180, 320 * 90 / 50f, 90, 630)]
    [InlineData(1600, 500, 320 / (500 / 720f), 50 / (500 / 720f), 720 - 50 / (500 / 720f))]
    [InlineData(1280, 960, 728, 90, 750)]
    public void The_banner_sits_at_the_bottom_centre_at_the_size_the_screen_calls_for_in_the_bar_below_the_canvas_when_it_fits(int screenWidth, int screenHeight,
        float width, float height, float y)
    {
        // Some rows worked through: at 1920 by 1080 the scale is 1.5, so 90 pixels become 60
        // canvas units. At 320 by 180 it is 0.25, so 50 pixels would become 200; the height is
        // held at 90 and the width shrinks in proportion to 320 * 90 / 50 = 576.
        var rig = new NetworkRig(new LocalAdNetworkOptions { ScreenSize = () => new Vector2(screenWidth, screenHeight) });
        var banner = rig.Network.Banner;
        rig.Initialize();
        // Turned off before Create, so that the banner takes a fixed size; left alone, it would
        // span the canvas.
        banner.SetExtraParameter(Unit, "adaptive_banner", "false");
        banner.SetBackgroundColor(Unit, Rgba.Black);
        banner.Create(Unit, BannerPosition.BottomCenter);
        rig.Host.WaitSeconds(rig.Network.Options.LoadSeconds + 0.05);

        var strip = rig.Stage.Find("adBanner")!;
        var card = strip.FindDescendant("adCard")!.GetRequiredComponent<UiImage>().CanvasRect;
        Assert.Equal(new RectF((UiCanvas.Width - width) / 2, y, width, height), card);
        Assert.Equal(Rgba.Black, strip.GetRequiredComponent<UiImage>().Color);
        // A top edge above the canvas's bottom means the banner lies over the game and must fit
        // the canvas; the other rows put it in the bar underneath.
        if (y < UiCanvas.Height)
        {
            NetworkRig.AssertLaidOutOnCanvas(strip);
        }
        else
        {
            // In the bar: wholly below the canvas, its bottom on the window's bottom edge.
            var scale = Math.Min(screenWidth / UiCanvas.Width, screenHeight / UiCanvas.Height);
            // The window's height in canvas units, less the canvas, is shared by the bars above
            // and below. At 640 by 480 the scale is 0.5, so (960 - 720) / 2 = 120 and the card's
            // bottom must be at 840, which is 740 + 100.
            var bar = (screenHeight / scale - UiCanvas.Height) / 2;
            Assert.True(card.Y >= UiCanvas.Height);
            Assert.Equal(UiCanvas.Height + bar, card.Bottom, 2);
        }

        // A press just after the banner appears is not taken, so the click waits until that moment
        // has passed.
        rig.Host.WaitSeconds(1);
        rig.Host.Click("adClick");
        rig.Host.Frames(2);
        Assert.Contains("banner.clicked unit-1", rig.EventNames);

        // Hide takes the strip off the stage but keeps the loaded banner: Show brings it back a
        // frame later without another Create.
        banner.Hide(Unit);
        rig.Host.Step();
        Assert.Null(rig.Stage.Find("adBanner"));
        banner.Show(Unit);
        rig.Host.Step();
        Assert.NotNull(rig.Stage.Find("adBanner"));

        // A full-screen ad covers the game, and the banner steps aside until it closes.
        rig.Load(rig.Network.Interstitial, Unit);
        rig.Network.Interstitial.Show(Unit, null, null);
        rig.Host.Step();
        Assert.Null(rig.Stage.Find("adBanner"));
        // Clicks the interstitial's close control; the banner has one of the same name, but its
        // strip is off the stage at this point.
        rig.Host.Click("adClose");
        rig.Host.Frames(2);
        Assert.NotNull(rig.Stage.Find("adBanner"));
    }

    [Fact]
    public void An_adaptive_banner_spans_the_canvas()
    {
        // Uses the default options and leaves adaptive_banner unset, so the width is the canvas's
        // own and the top position puts the card at y 0.
        var rig = new NetworkRig();
        rig.Initialize();
        rig.Network.Banner.Create(Unit, BannerPosition.TopCenter);
        rig.Host.WaitSeconds(rig.Network.Options.LoadSeconds + 0.05);

        var card = rig.Stage.Find("adBanner")!.FindDescendant("adCard")!.GetRequiredComponent<UiImage>().CanvasRect;
        Assert.Equal(new RectF(0, 0, UiCanvas.Width, 90), card);
    }

    [Theory]
    [InlineData("interstitial", "adInterstitial")]
    [InlineData("rewarded", "adRewarded")]
    [InlineData("appopen", "adAppOpen")]
    public void Every_full_screen_card_fits_the_canvas_with_a_close_control(string format, string objectName)
    {
        var rig = new NetworkRig();
        // The last arm takes any other string, so a new format in the rows needs an arm of its own
        // or it would test the app open ad.
        var ads = format switch
        {
            "interstitial" => rig.Network.Interstitial,
            "rewarded" => rig.Network.Rewarded,
            _ => rig.Network.AppOpen,
        };
        rig.Initialize();
        rig.Load(ads, Unit);

        ads.Show(Unit, null, null);
        // Lets the card's first moment pass, in which presses are ignored; the adClick further
        // down relies on this.
        rig.Host.WaitSeconds(1);

        var card = rig.Stage.Find(objectName)!;
        NetworkRig.AssertLaidOutOnCanvas(card);
        Assert.NotNull(card.FindDescendant("adClose")?.GetComponent<UiButton>());
        Assert.NotNull(card.FindDescendant("adDebugger"));
        Assert.Contains($"{format}.displayed unit-1", rig.EventNames);

        rig.Host.Click("adClick");
        rig.Host.Frames(2);
        Assert.Contains($"{format}.clicked unit-1", rig.EventNames);
    }

    [Theory]
    [InlineData("interstitial", "adInterstitial")]
    [InlineData("rewarded", "adRewarded")]
    [InlineData("appopen", "adAppOpen")]
    public void A_card_opens_with_the_focus_on_its_way_out_and_no_press_in_its_first_moment_clicks_the_ad(string format, string objectName)
    {
        var rig = new NetworkRig();
        var ads = format switch
        {
            "interstitial" => rig.Network.Interstitial,
            "rewarded" => rig.Network.Rewarded,
            _ => rig.Network.AppOpen,
        };
        rig.Initialize();
        rig.Load(ads, Unit);
        ads.Show(Unit, null, null);
        // A single frame, so that the presses below still fall within the card's first moment.
        rig.Host.Step();

        var card = rig.Stage.Find(objectName)!;
        var close = card.FindDescendant("adClose")!.GetRequiredComponent<UiButton>();
        var click = card.FindDescendant("adClick")!.GetRequiredComponent<UiButton>();
        Assert.Same(close, rig.Stage.Focus.Focused);

        // A jump or a click that was meant for the game, just as the card came up.
        rig.Host.Queue(new InputFrame { PrimaryActionPressed = true, ConfirmPressed = true });
        rig.Host.Step();
        rig.Host.PressAt(click.CanvasRect.Center);
        rig.Host.Step();
        Assert.DoesNotContain($"{format}.clicked unit-1", rig.EventNames);
        Assert.True(card.IsAlive);

        // Tab goes from the way out to the ad, and back round to the way out.
        rig.Host.WaitSeconds(1);
        // Two steps of the cycle lead back to the close button, so these two buttons are its only
        // stops, even though the card also holds adDebugger.
        rig.Host.Queue(new InputFrame { FocusCycle = 1 });
        rig.Host.Step();
        Assert.Same(click, rig.Stage.Focus.Focused);
        rig.Host.Queue(new InputFrame { FocusCycle = 1 });
        rig.Host.Step();
        Assert.Same(close, rig.Stage.Focus.Focused);

        // The first moment is over, so the same confirm now works on the focused close button: the
        // card is hidden and the ad is not clicked.
        rig.Host.Queue(new InputFrame { ConfirmPressed = true });
        rig.Host.Frames(3);
        Assert.DoesNotContain($"{format}.clicked unit-1", rig.EventNames);
        Assert.Contains($"{format}.hidden unit-1", rig.EventNames);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1700, 950)]
    [InlineData(640, 480)]
    public void The_tab_key_reaches_a_banner_s_close_before_its_ad_and_a_click_as_it_appears_is_not_taken(int screenWidth, int screenHeight)
    {
        var rig = new NetworkRig(new LocalAdNetworkOptions { ScreenSize = () => new Vector2(screenWidth, screenHeight) });
        rig.Initialize();
        rig.Network.Banner.SetExtraParameter(Unit, "adaptive_banner", "false");
        rig.Network.Banner.Create(Unit, BannerPosition.BottomCenter);
        // Stops 0.02 s after the load is due, so the banner has only just come up when the press
        // lands on it.
        rig.Host.WaitSeconds(rig.Network.Options.LoadSeconds + 0.02);

        var strip = rig.Stage.Find("adBanner")!;
        var click = strip.FindDescendant("adClick")!.GetRequiredComponent<UiButton>();
        rig.Host.PressAt(click.CanvasRect.Center);
        rig.Host.Step();
        Assert.DoesNotContain("banner.clicked unit-1", rig.EventNames);

        // The same press at the same place is taken after a second, which shows that the earlier
        // one was refused for its timing and not for its position. Pressing Tab in between must
        // focus the close control first.
        rig.Host.WaitSeconds(1);
        rig.Host.Queue(new InputFrame { FocusCycle = 1 });
        rig.Host.Step();
        Assert.Equal("adClose", rig.Stage.Focus.Focused?.Owner.Name);
        rig.Host.PressAt(click.CanvasRect.Center);
        rig.Host.Frames(2);
        Assert.Contains("banner.clicked unit-1", rig.EventNames);
    }

    [Fact]
    public void Switching_the_creative_debugger_off_hides_it_from_the_cards()
    {
        var rig = new NetworkRig();
        rig.Initialize();
        // Set before the ad is loaded and shown, so the card is built without the adDebugger
        // object that it has by default.
        rig.Network.SetCreativeDebuggerEnabled(false);
        rig.Load(rig.Network.Interstitial, Unit);

        rig.Network.Interstitial.Show(Unit, null, null);
        rig.Host.Step();

        Assert.Null(rig.Stage.Find("adInterstitial")!.FindDescendant("adDebugger"));
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_network_goes_on()
    {
        var rig = new NetworkRig();
        // Throws on the callback thread during initialisation. The network has to catch it, count
        // it in HandlerFaults and log it, because the loaded event below needs that thread to keep
        // running.
        rig.Network.Initialized += _ => throw new InvalidOperationException("boom");
        rig.Initialize();

        rig.Load(rig.Network.Interstitial, Unit);

        Assert.Equal(1, rig.Network.HandlerFaults);
        Assert.Contains(rig.Log.Lines, l => l.Contains("InvalidOperationException: boom", StringComparison.Ordinal));
        Assert.Contains("interstitial.loaded unit-1", rig.EventNames);
    }

    /// <summary>
    /// Reads a label by its object's name; a missing object or a missing UiLabel is meant to fail
    /// the test.
    /// </summary>
    private static string Label(NetworkRig rig, string name) => rig.Stage.Find(name)!.GetRequiredComponent<UiLabel>().Text;
}
