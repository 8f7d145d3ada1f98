/*
 * Checks the static ad facade that the game calls, which passes requests on to the registered ad
 * manager. One test covers the case with no manager, one the removal of a duplicate facade, and
 * one the forwarding of each operation. The call log shows what reached the SDK, and the
 * noVideosPopup event shows what the player is told.
 */
using TavroRunner.Game.Ads;
using TavroRunner.Tests.Game.Sdks;
using static TavroRunner.Tests.Game.Ads.AdsRig;

namespace TavroRunner.Tests.Game.Ads;

public sealed class FilesAdsManagerTests
{
    [Fact]
    public void With_ads_declined_nothing_is_shown_no_callback_runs_and_a_rewarded_request_tells_the_player()
    {
        using var rig = new AdsRig();
        rig.Consent.CompleteUpdate();
        // AdsAllowed was not set, so the flow ends without activating the ad objects and no
        // manager registers.
        rig.Consent.DismissForm();
        var popups = 0;
        var rewarded = 0;
        FilesAdsManager.noVideosPopup += () => popups++;

        FilesAdsManager.showBannerAd();
        FilesAdsManager.hideBannerAd();
        FilesAdsManager.destroyBannerAd();
        FilesAdsManager.showInterstitialAd();
        FilesAdsManager.showRewardedVideoAd(() => rewarded++);
        rig.Host.Frames(2);

        Assert.Null(MediationAdsManager.Instance);
        // Five requests give one popup: the rewarded request reports that there is no video, while
        // the banner and interstitial requests stay silent.
        Assert.Equal((1, 0), (popups, rewarded));
        Assert.Empty(rig.Calls.All);
    }

    [Fact]
    public void A_second_facade_is_removed_at_once_and_the_first_keeps_its_subscribers()
    {
        using var rig = new AdsRig();
        rig.Start();
        var first = FilesAdsManager.instance;
        var popups = 0;
        FilesAdsManager.noVideosPopup += () => popups++;

        rig.Stage.LoadSceneNow(OtherScene);
        rig.Stage.LoadSceneNow(AdsScene);

        // No frame is stepped after the load, so the duplicate must have gone during the load
        // itself.
        Assert.Same(first, FilesAdsManager.instance);
        Assert.Single(rig.Stage.Objects, o => o.GetComponent<FilesAdsManager>() is not null);

        FilesAdsManager.showRewardedVideoAd(() => { });
        // One popup shows that the subscriber added before the scene change is still there and is
        // called once. No video was made ready, so nothing is shown.
        Assert.Equal(1, popups);
        Assert.Equal(0, rig.Calls.CountStarting("rewarded.show"));
    }

    [Fact]
    public void Each_operation_forwards_to_the_registered_manager()
    {
        using var rig = new AdsRig();
        rig.Start();
        // The set-up matters: without a loaded banner the show request would set the banner up
        // again, and without ready ads the interstitial would load and the rewarded request would
        // raise the popup.
        SdkThread.Run(() => rig.Mediation.Banners.RaiseLoaded(BannerUnit));
        rig.Mediation.Interstitials.SetReady(InterstitialUnit);
        rig.Mediation.Rewardeds.SetReady(RewardedUnit);
        rig.Calls.Clear();

        FilesAdsManager.showBannerAd();
        FilesAdsManager.hideBannerAd();
        FilesAdsManager.showInterstitialAd();
        FilesAdsManager.showRewardedVideoAd(() => { });
        // Destroying comes last because it makes the manager forget that the banner is loaded.
        FilesAdsManager.destroyBannerAd();

        Assert.Equal(
            [
                $"banner.show {BannerUnit}",
                $"banner.hide {BannerUnit}",
                $"interstitial.show {InterstitialUnit}",
                $"rewarded.show {RewardedUnit}",
                $"banner.destroy {BannerUnit}",
            ],
            rig.Calls.All);
    }
}
