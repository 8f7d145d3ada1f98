/*
 * Plays whole launches with the local consent and ad SDKs on a headless host, and looks at the
 * objects on the stage as a player would see them. Launch wires the services, loads the ad scene
 * and hands back the host; the tests then click, wait and inspect. What differs between launches
 * is the settings store, which holds the consent choice and the high score. Dispose shuts down
 * each stage that was launched.
 */
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Scenes;
using TavroRunner.Engine.Settings;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Ads;
using TavroRunner.Game.Sdks;
using TavroRunner.Game.Sdks.AdNetwork;
using TavroRunner.Game.Sdks.Consent;

namespace TavroRunner.Tests.Game.Ads;

/// <summary>The whole road on the local stand-ins, as a player meets it: consent, app-open card, banner, a rewarded video.</summary>
public sealed class AdsFlowTests : IDisposable
{
    private readonly List<Stage> _stages = [];

    [Fact]
    public void First_launch_asks_for_consent_then_shows_no_app_open_card_but_the_banner_and_a_rewarded_video_to_its_end()
    {
        var store = new InMemorySettingsStore();
        var host = Launch(store);

        // A screen that wants the banner asks before the ad SDK is ready; the request is kept until it is.
        FilesAdsManager.showBannerAd();
        host.Frames(3);
        Assert.NotNull(host.Stage.Find("consentForm"));
        Assert.Null(MediationAdsManager.Instance);

        // A new player starts playing in this launch: no app-open card comes between them and the game.
        host.Click("consentAccept");
        host.WaitSeconds(2);
        Assert.Null(host.Stage.Find("adAppOpen"));
        Assert.False(host.Stage.IsPaused);

        var banner = host.Stage.Find("adBanner");
        Assert.NotNull(banner);
        var card = banner.FindDescendant("adCard")!.GetRequiredComponent<UiImage>().CanvasRect;
        Assert.Equal((728f, 90f, UiCanvas.Height), (card.Width, card.Height, card.Bottom));

        var rewards = new List<int>();
        // Stores the thread id rather than a plain mark, so one comparison below shows both that
        // the reward came once and that it came on the test's thread.
        FilesAdsManager.showRewardedVideoAd(() => rewards.Add(Environment.CurrentManagedThreadId));
        host.Step();
        Assert.NotNull(host.Stage.Find("adRewarded"));
        var worldTime = host.Stage.SceneClock.Now;
        // Waits just past the end of the video. The scene clock must not have moved, since the
        // world stands still under the ad.
        host.WaitSeconds(new LocalAdNetworkOptions().RewardedVideoSeconds + 0.2);
        Assert.Equal(worldTime, host.Stage.SceneClock.Now);
        Assert.Equal([Environment.CurrentManagedThreadId], rewards);

        host.Click("adClose");
        host.WaitSeconds(3);
        Assert.Null(host.Stage.Find("adRewarded"));
        Assert.False(host.Stage.IsPaused);
        Assert.Single(rewards);
        Assert.True(MediationAdsManager.Instance!.IsRewardedAdAvailable());

        // Builds the ad scene a second time: the network and the banner must still exist once
        // each, and consent is not asked for again.
        host.Stage.LoadSceneNow(AdsRig.AdsScene);
        host.WaitSeconds(1);
        Assert.Single(host.Stage.Objects, o => o.Name == "adNetwork");
        Assert.Single(host.Stage.Objects, o => o.Name == "adBanner");
        Assert.Null(host.Stage.Find("consentForm"));
    }

    [Theory]
    [InlineData(LocalConsentSdk.Accepted, true)]
    [InlineData(LocalConsentSdk.Declined, false)]
    public void A_later_launch_keeps_the_stored_choice_without_asking(int choice, bool adsRun)
    {
        var store = new InMemorySettingsStore();
        store.SetInt(LocalConsentSdk.ChoiceKey, choice);
        // A high score makes this a returning player. Without it the app-open card would be
        // missing even when ads were accepted.
        store.SetFloat(TavroRunner.Game.Run.GameConstant.HiScore, 120);
        var host = Launch(store);

        host.WaitSeconds(3);

        Assert.Null(host.Stage.Find("consentForm"));
        Assert.Equal(adsRun, host.Stage.Find("adAppOpen") is not null);
        Assert.Equal(adsRun, MediationAdsManager.Instance is not null);
    }

    private HeadlessHost Launch(ISettingsStore store)
    {
        var services = new EngineServices { Store = store, Log = new MemoryLog() };
        var stage = new Stage(services, new SceneRegistry().Register(AdsRig.AdsScene, AdsSetup.AddTo));
        // Comes before the scene is loaded, so the SDKs are registered when the ad objects are
        // built.
        SdkWiring.Register(stage, new SdkOptions { Seed = 1, WallClock = TimeProvider.System });
        _stages.Add(stage);
        stage.LoadSceneNow(AdsRig.AdsScene);
        return new HeadlessHost(stage);
    }

    /// <summary>
    /// The ad manager is reached through a static Instance that the first-launch test expects to be
    /// null, so no stage may outlive its test.
    /// </summary>
    public void Dispose()
    {
        foreach (var stage in _stages)
        {
            stage.Shutdown();
        }
    }
}
