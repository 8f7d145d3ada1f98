/*
 * Drives the ad manager against a scripted mediation SDK and bidder and checks which calls reach
 * them and in what order. Each test builds its own AdsRig and brings ads up either step by step,
 * with GrantConsent and RaiseInitialized, or at once with Start. Results are read from rig.Calls,
 * which many tests clear first so that start-up calls don't count. SDK events are raised through
 * SdkThread.Run, off the main thread, and Host.Step or Host.Frames then lets the game do the work
 * that waits for a frame. AnswerBids and SecondsUntilRetry release loads that wait for a bid or a
 * retry delay.
 */
using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Ads;
using TavroRunner.Game.Sdks.AdNetwork;
using TavroRunner.Tests.Game.Sdks;
using TavroRunner.Tests.Game.Sdks.AdNetwork;
using static TavroRunner.Tests.Game.Ads.AdsRig;

namespace TavroRunner.Tests.Game.Ads;

public sealed class MediationAdsManagerTests
{
    [Theory]
    [InlineData(true, new[] { "bid.init bidder-key", "bid.network tavro-local-mediation", "mediation.key mediation-key", "mediation.init" })]
    [InlineData(false, new[] { "mediation.key mediation-key", "mediation.init" })]
    public void Start_up_initialises_the_bidder_first_and_only_when_bidding(bool useBidder, string[] expected)
    {
        using var rig = new AdsRig(useBidder);
        // Nothing may reach either SDK before consent, so the call list must still be empty here.
        Assert.Empty(rig.Calls.All);

        rig.GrantConsent();

        Assert.Equal(expected, rig.Calls.All);
    }

    [Fact]
    public void Requests_before_initialisation_are_logged_and_only_the_last_banner_request_is_kept()
    {
        using var rig = new AdsRig();
        rig.GrantConsent();
        var rewarded = 0;
        var noVideos = 0;
        FilesAdsManager.noVideosPopup += () => noVideos++;

        FilesAdsManager.showBannerAd();
        FilesAdsManager.hideBannerAd();
        FilesAdsManager.destroyBannerAd();
        FilesAdsManager.showInterstitialAd();
        FilesAdsManager.showRewardedVideoAd(() => rewarded++);
        // The frames give any wrongly deferred work a chance to run before the log is counted.
        rig.Host.Frames(3);

        // The show, hide and destroy requests log one line each, hence three.
        Assert.Equal(3, rig.LogCount("Banner Not Available"));
        Assert.Equal(1, rig.LogCount("Interstitial Not Available"));
        Assert.Equal(1, rig.LogCount("Rewarded Not Available"));
        Assert.Equal(0, noVideos);
        // Drops the start-up calls, so the counts below cover only what follows RaiseInitialized.
        rig.Calls.Clear();

        SdkThread.Run(rig.Mediation.RaiseInitialized);
        rig.Mediation.Rewardeds.SetReady(RewardedUnit);
        SdkThread.Run(() => rig.Mediation.Rewardeds.RaiseReward(RewardedUnit));
        rig.Host.Frames(3);

        // The early rewarded request was turned down and its callback was not stored, so a later
        // reward has nothing to run.
        Assert.Equal(0, rewarded);
        Assert.Equal(1, rig.Calls.CountStarting("banner.create"));
        // One create and one hide are also what set-up makes when nothing was requested, so the
        // early show and destroy leave no call of their own.
        Assert.Equal(1, rig.Calls.CountStarting("banner.hide"));
        Assert.Equal(0, rig.Calls.CountStarting("banner.show") + rig.Calls.CountStarting("banner.destroy"));
    }

    [Fact]
    public void Initialisation_sets_up_interstitial_banner_rewarded_in_order_and_asks_for_the_first_app_open_ad()
    {
        using var rig = new AdsRig();
        rig.GrantConsent();
        rig.Calls.Clear();

        SdkThread.Run(rig.Mediation.RaiseInitialized);

        Assert.True(Manager.MediationInit);
        // The whole list is compared before any frame has run, so this set-up happens inside the
        // initialised event. Without a bidder the banner is created straight away and hidden until
        // someone asks for it.
        Assert.Equal(
            [
                "mediation.debugger False",
                $"interstitial.load {InterstitialUnit}",
                $"banner.create {BannerUnit} BottomCenter",
                $"banner.hide {BannerUnit}",
                $"banner.param {BannerUnit} adaptive_banner=false",
                $"rewarded.load {RewardedUnit}",
            ],
            rig.Calls.All);
        Assert.Equal(Rgba.Black, rig.Mediation.Banners.Background);
        Assert.Contains("MediationAdsManager: the ad-mediation SDK is initialised", rig.Log.Lines);

        // The app-open load is missing from the exact list above and appears only after a frame,
        // so it is the one request here that waits for the main loop.
        rig.Host.Step();
        Assert.Equal(1, rig.Calls.Count($"appopen.load {AppOpenUnit}"));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Only_a_release_build_switches_the_creative_debugger_off(bool developmentBuild, int switchedOff)
    {
        using var rig = new AdsRig(developmentBuild: developmentBuild);
        rig.Start();

        Assert.Equal(switchedOff, rig.Calls.Count("mediation.debugger False"));
        // Neither kind of build may switch the debugger on; a development build leaves the setting
        // alone.
        Assert.Equal(0, rig.Calls.Count("mediation.debugger True"));
    }

    [Theory]
    [InlineData(true, "bid.banner 728x90 banner-slot")]
    [InlineData(false, "bid.banner 320x50 banner-slot")]
    public void With_bidding_the_banner_is_created_only_when_its_bid_answers(bool tablet, string bid)
    {
        using var rig = new AdsRig(useBidder: true);
        // Set before Start because the banner's bid size is chosen during set-up: 728x90 on a
        // tablet, 320x50 otherwise.
        rig.Mediation.Tablet = tablet;
        rig.Start();

        Assert.Equal(1, rig.Calls.Count(bid));
        Assert.Equal(0, rig.Calls.CountStarting("banner.create"));
        // The banner parameter doesn't wait for the bid; it is sent while the create call is still
        // held back.
        Assert.Equal(1, rig.Calls.Count($"banner.param {BannerUnit} adaptive_banner=false"));

        // A failed bid must still lead to a banner, so the failure is used here to show that the
        // error is passed on and creation goes ahead.
        AnswerBids(rig, respond: false);

        var calls = rig.Calls.All;
        var created = calls.ToList().IndexOf($"banner.create {BannerUnit} BottomCenter");
        // IndexOf gives -1 when the call is missing, and the next line reads the entry before it,
        // so the index must be at least 1.
        Assert.True(created > 0);
        Assert.Equal($"banner.extra {BannerUnit} {IAdMediationSdk.HeaderBiddingErrorKey}", calls[created - 1]);
    }

    [Fact]
    public void A_bid_answer_for_an_empty_banner_unit_creates_nothing()
    {
        using var rig = new AdsRig(useBidder: true, adjust: s => s with { BanneradUnitId = "" });
        rig.Start();

        // This answers the waiting bids of the other formats as well; AnswerBids would fail if
        // none were waiting.
        AnswerBids(rig, respond: true);

        Assert.Equal(0, rig.Calls.CountStarting("banner.create"));
        Assert.Equal(0, rig.Calls.CountStarting("banner.extra"));
    }

    [Fact]
    public void Show_banner_sets_up_again_until_loaded_then_only_shows_and_destroy_forgets_the_load()
    {
        using var rig = new AdsRig(useBidder: true);
        rig.Start();
        AnswerBids(rig, respond: true);
        rig.Calls.Clear();

        FilesAdsManager.showBannerAd();
        // The banner isn't loaded yet, so showing it repeats the set-up. Its new bid is
        // unanswered, which is why neither a create nor a show call is in the list.
        Assert.Equal(["bid.banner 728x90 banner-slot", $"banner.param {BannerUnit} adaptive_banner=false"], rig.Calls.All);

        SdkThread.Run(() => rig.Mediation.Banners.RaiseLoaded(BannerUnit));
        Assert.True(Manager.BannerAvailable);
        rig.Calls.Clear();
        FilesAdsManager.showBannerAd();
        FilesAdsManager.hideBannerAd();
        Assert.Equal([$"banner.show {BannerUnit}", $"banner.hide {BannerUnit}"], rig.Calls.All);

        FilesAdsManager.destroyBannerAd();
        Assert.False(Manager.BannerAvailable);
        FilesAdsManager.showBannerAd();
        // The calls were cleared before the loaded banner was shown, so this single bid comes from
        // the show after the destroy: with the load forgotten, set-up starts over.
        Assert.Equal(1, rig.Calls.CountStarting("bid.banner"));

        // Set up three times, yet each of the six handlers is registered once.
        Assert.Equal(6, rig.Mediation.Banners.HandlerSubscribers);
    }

    public static TheoryData<string> FullScreenFormats => ["interstitial", "rewarded"];

    [Theory]
    [MemberData(nameof(FullScreenFormats))]
    public void Every_load_waits_for_its_own_bid_first_retry_and_both_reloads(string format)
    {
        using var rig = new AdsRig(useBidder: true);
        var (ads, unit, slot) = Format(rig, format);
        rig.Start();
        var loadCall = $"{format}.load {unit}";
        var bidCall = $"bid.video 320x480 {slot}";

        // Proves that the load is held until the bid is answered: the count must not have moved
        // before the answer and must be exactly one higher after it. The answer, good or bad, must
        // be handed over for the right slot in the call directly before that load.
        void ExpectLoadAfterBid(int loadsBefore, bool respond)
        {
            Assert.Equal(loadsBefore, rig.Calls.Count(loadCall));
            AnswerBids(rig, respond);
            Assert.Equal(loadsBefore + 1, rig.Calls.Count(loadCall));
            Assert.Equal(slot, SlotOf(ads.LastExtra));
            var calls = rig.Calls.All;
            var key = respond ? IAdMediationSdk.HeaderBiddingResponseKey : IAdMediationSdk.HeaderBiddingErrorKey;
            // LastIndexOf picks the newest load, since earlier rounds leave identical entries in
            // the list.
            Assert.Equal($"{format}.extra {unit} {key}", calls[calls.ToList().LastIndexOf(loadCall) - 1]);
        }

        ExpectLoadAfterBid(0, respond: true);

        SdkThread.Run(() => ads.RaiseLoadFailed(unit));
        // The first retry is due after 2 seconds, so 2.1 is just enough for it to ask for its bid.
        rig.Host.WaitSeconds(2.1);
        ExpectLoadAfterBid(1, respond: false);

        // The success comes first so that the close that follows belongs to a loaded ad. Closing
        // reloads without a delay, but still through a new bid.
        SdkThread.Run(() => ads.RaiseLoaded(unit));
        SdkThread.Run(() => ads.RaiseHidden(unit));
        ExpectLoadAfterBid(2, respond: true);

        SdkThread.Run(() => ads.RaiseDisplayFailed(unit));
        ExpectLoadAfterBid(3, respond: false);

        // First load, retry, reload after closing and reload after a failed display make four
        // loads, with one bid each; no answer is used twice.
        Assert.Equal(4, rig.Calls.Count(bidCall));
    }

    [Fact]
    public void Failed_loads_of_both_formats_share_one_doubling_capped_delay_and_a_success_resets_it()
    {
        using var rig = new AdsRig();
        rig.Start();
        var delays = new List<double>();
        for (var failure = 0; failure < 7; failure++)
        {
            // Alternating the formats exposes the shared counter: separate counters would give 2,
            // 2, 4, 4, 8, 8, 16 instead of the expected series.
            var format = failure % 2 == 0 ? "interstitial" : "rewarded";
            delays.Add(SecondsUntilRetry(rig, format));
        }

        // The delay is 2 to the power of the failure count, capped at 64: the sixth failure gives
        // 64, and the seventh would give 128 but stays at 64. Rounding removes the part of a frame
        // by which the measured time overshoots.
        Assert.Equal([2, 4, 8, 16, 32, 64, 64], delays.Select(d => Math.Round(d)));
        // Only the delay is capped; the counter itself goes on to 7.
        Assert.Equal(7, Manager.retryAttempt);

        SdkThread.Run(() => rig.Mediation.Rewardeds.RaiseLoaded(RewardedUnit));
        Assert.Equal(0, Manager.retryAttempt);
        // The rewarded load's success also resets the delay for interstitials, so the next failure
        // waits 2 seconds again instead of 64.
        Assert.Equal(2, Math.Round(SecondsUntilRetry(rig, "interstitial")));
    }

    [Fact]
    public void The_reward_callback_runs_once_on_the_main_thread_at_the_reward()
    {
        using var rig = new AdsRig();
        rig.Start();
        var runs = new List<int>();
        rig.Mediation.Rewardeds.SetReady(RewardedUnit);

        FilesAdsManager.showRewardedVideoAd(() => runs.Add(Environment.CurrentManagedThreadId));
        Assert.Equal(1, rig.Calls.Count($"rewarded.show {RewardedUnit}"));
        Assert.True(AppOpen.isshowingad);

        SdkThread.Run(() => rig.Mediation.Rewardeds.RaiseReward(RewardedUnit));
        // The reward arrives on the SDK's thread, and the callback must not run there; it waits
        // for the next frame on the main thread.
        Assert.Empty(runs);
        rig.Host.Step();
        Assert.Equal([rig.MainThreadId], runs);

        // A second reward without a new show finds no callback left, so the game can't pay out
        // twice for one video.
        SdkThread.Run(() => rig.Mediation.Rewardeds.RaiseReward(RewardedUnit));
        rig.Host.Frames(2);
        Assert.Single(runs);
    }

    [Fact]
    public void A_video_closed_before_its_reward_reloads_at_once_and_keeps_the_callback_until_replaced()
    {
        using var rig = new AdsRig();
        rig.Start();
        var first = 0;
        var second = 0;
        var ads = rig.Mediation.Rewardeds;
        ads.SetReady(RewardedUnit);
        FilesAdsManager.showRewardedVideoAd(() => first++);

        SdkThread.Run(() => ads.RaiseHidden(RewardedUnit));
        rig.Host.Step();
        Assert.Equal(0, first);
        // One load comes from the start and one from the close, which doesn't wait for the retry
        // delay.
        Assert.Equal(2, rig.Calls.Count($"rewarded.load {RewardedUnit}"));

        // Still kept: a reward with no new show runs it.
        SdkThread.Run(() => ads.RaiseReward(RewardedUnit));
        rig.Host.Step();
        Assert.Equal(1, first);

        ads.SetReady(RewardedUnit);
        FilesAdsManager.showRewardedVideoAd(() => first++);
        ads.SetReady(RewardedUnit);
        FilesAdsManager.showRewardedVideoAd(() => second++);
        SdkThread.Run(() => ads.RaiseReward(RewardedUnit));
        rig.Host.Step();
        // A new show replaces the stored callback, so this reward runs only the second one; the 1
        // for the first is left over from the kept reward above.
        Assert.Equal((1, 1), (first, second));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_rewarded_request_without_a_ready_video_raises_no_videos_once_and_loads_nothing(bool usedRewarded, int expectedPopups)
    {
        using var rig = new AdsRig(adjust: s => s with { UsedRewarded = usedRewarded });
        rig.Start();
        rig.Calls.Clear();
        var popups = 0;
        var rewarded = 0;
        FilesAdsManager.noVideosPopup += () => popups++;

        FilesAdsManager.showRewardedVideoAd(() => rewarded++);
        rig.Host.Frames(2);

        Assert.Equal(expectedPopups, popups);
        Assert.Equal(0, rewarded);
        // An unready rewarded video doesn't trigger a load, unlike an unready interstitial, so the
        // call list stays empty whether or not rewarded ads are in use.
        Assert.Empty(rig.Calls.All);
    }

    [Fact]
    public void An_interstitial_that_is_not_ready_is_loaded_and_shown_at_the_next_request()
    {
        using var rig = new AdsRig();
        rig.Start();
        rig.Calls.Clear();

        FilesAdsManager.showInterstitialAd();
        // The exact list shows that the request only loads: no show is queued for when the ad
        // arrives, so a second request is needed.
        Assert.Equal([$"interstitial.load {InterstitialUnit}"], rig.Calls.All);

        rig.Mediation.Interstitials.SetReady(InterstitialUnit);
        FilesAdsManager.showInterstitialAd();
        Assert.Equal($"interstitial.show {InterstitialUnit}", rig.Calls.All[^1]);
    }

    /// <summary>Fails one load of <paramref name="format"/> from the SDK's thread and measures the game time until the retry loads.</summary>
    private static double SecondsUntilRetry(AdsRig rig, string format)
    {
        var (ads, unit, _) = Format(rig, format);
        var loadCall = $"{format}.load {unit}";
        var loadsBefore = rig.Calls.Count(loadCall);
        SdkThread.Run(() => ads.RaiseLoadFailed(unit));
        // Read after the failure was raised and before any frame, so the difference covers just
        // the retry delay, in whole frames of the scene clock.
        var start = rig.Stage.SceneClock.Now;
        while (rig.Calls.Count(loadCall) == loadsBefore)
        {
            rig.Host.Step();
            // Ends the loop if no retry comes; 100 seconds leaves room above the longest delay of
            // 64.
            Assert.True(rig.Stage.SceneClock.Now - start < 100, "The retry never came.");
        }

        return rig.Stage.SceneClock.Now - start;
    }

    /// <summary>
    /// Maps a format name to its scripted ads, ad unit and bid slot. Any name other than
    /// "interstitial" falls through to rewarded, so a new format needs its own arm.
    /// </summary>
    private static (ScriptedFullScreenAds Ads, string Unit, string Slot) Format(AdsRig rig, string format) => format switch
    {
        "interstitial" => (rig.Mediation.Interstitials, InterstitialUnit, "interstitial-slot"),
        _ => (rig.Mediation.Rewardeds, RewardedUnit, "rewarded-slot"),
    };

    /// <summary>Answers every waiting bid from the SDK's thread.</summary>
    private static void AnswerBids(AdsRig rig, bool respond)
    {
        // Without this check a test would pass its answering step even if no bid had been
        // requested.
        Assert.True(rig.Bidder.Pending > 0, "No bid request is waiting.");
        while (rig.Bidder.Pending > 0)
        {
            // The cast gives both branches of the conditional one type; the result itself is
            // discarded.
            SdkThread.Run(() => _ = respond ? (object)rig.Bidder.Respond() : rig.Bidder.Fail());
        }
    }

    /// <summary>
    /// Gives null for anything that isn't a bid answer, a missing one included, so the caller's
    /// comparison with the slot name fails instead of throwing.
    /// </summary>
    private static string? SlotOf(object? answer) => answer switch
    {
        BidResponse response => response.SlotId,
        BidError error => error.SlotId,
        _ => null,
    };
}
