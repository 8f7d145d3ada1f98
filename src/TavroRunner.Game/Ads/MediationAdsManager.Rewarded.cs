using TavroRunner.Engine.Platform;
using TavroRunner.Game.Sdks.AdNetwork;
using TavroRunner.Game.Sdks.Analytics;
using TavroRunner.Game.Services;

namespace TavroRunner.Game.Ads;

public sealed partial class MediationAdsManager
{
    /// <summary>
    /// Shows a ready video and keeps <paramref name="callback"/> for its reward, replacing any kept before;
    /// without a ready video raises <see cref="noVideosPopup"/> and leaves reloading to the handlers.
    /// </summary>
    public void ShowRewarded(Action callback)
    {
        if (!MediationInit)
        {
            _log.Info("Rewarded Not Available");
            return;
        }

        var settings = Settings;
        if (!settings.UsedRewarded)
        {
            return;
        }

        if (!_withdrawn && _mediation.Rewarded.IsReady(settings.RewardedadUnitId))
        {
            _rewardedCallback = callback;
            ShowRewardedVideo();
        }
        else
        {
            RaiseNoVideosPopup();
        }
    }

    /// <summary>Shows a ready video and keeps whatever callback was kept before.</summary>
    public void ShowRewarded()
    {
        if (!MediationInit)
        {
            _log.Info("Rewarded Not Available");
            return;
        }

        if (!_withdrawn && Settings.UsedRewarded && _mediation.Rewarded.IsReady(Settings.RewardedadUnitId))
        {
            ShowRewardedVideo();
        }
    }

    public bool IsRewardedAdAvailable()
    {
        if (MediationInit && _mediation.Rewarded.IsReady(Settings.RewardedadUnitId))
        {
            return true;
        }

        _log.Info("Rewarded Not Available");
        return false;
    }

    /// <summary>SDK thread, from <see cref="OnMediationInitialized"/>.</summary>
    public void InitializeRewardedAds()
    {
        if (!Settings.UsedRewarded)
        {
            return;
        }

        var rewarded = _mediation.Rewarded;
        rewarded.Loaded += OnRewardedAdLoadedEvent;
        rewarded.LoadFailed += OnRewardedAdLoadFailedEvent;
        rewarded.Displayed += OnRewardedAdDisplayedEvent;
        rewarded.Clicked += OnRewardedAdClickedEvent;
        rewarded.RevenuePaid += OnRewardedAdRevenuePaidEvent;
        rewarded.Hidden += OnRewardedAdHiddenEvent;
        rewarded.DisplayFailed += OnRewardedAdFailedToDisplayEvent;
        rewarded.ReceivedReward += OnRewardedAdReceivedRewardEvent;
        LoadRewardedAd();
    }

    /// <summary>One load, behind its own bid when header bidding is on. Any thread.</summary>
    public void LoadRewardedAd()
    {
        var settings = Settings;
        if (settings.UsedRewarded)
        {
            LoadWithBid(_mediation.Rewarded, settings.RewardedadUnitId, settings.BidderRewarded);
        }
    }

    private void ShowRewardedVideo()
    {
        appOpenAds.Instance?.isshowingad = true;
        _mediation.Rewarded.Show(Settings.RewardedadUnitId, null, null);
    }

    /// <summary>
    /// Main thread, posted by the reward handler. The callback is taken before it runs, so a callback that
    /// asks for the next video keeps the one it stores.
    /// </summary>
    private void RunRewardedCallback()
    {
        var callback = _rewardedCallback;
        _rewardedCallback = null;
        callback?.Invoke();
    }

    private void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo) => ResetRetries();

    private void OnRewardedAdLoadFailedEvent(string adUnitId, AdError error) => RetryAfterFailure(LoadRewardedAd);

    private void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo adInfo) => _stage.Post(() => Events_Utility.Instance?.AdShown(GameEvent.RewardedAd));

    private void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo)
    {
    }

    private void OnRewardedAdRevenuePaidEvent(string adUnitId, AdInfo adInfo)
    {
    }

    private void OnRewardedAdHiddenEvent(string adUnitId, AdInfo adInfo) => LoadRewardedAd();

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdError error, AdInfo adInfo) => LoadRewardedAd();

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo adInfo) => _stage.Post(RunRewardedCallback);
}
