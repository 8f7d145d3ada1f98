/*
 * Keeps one interstitial loaded ahead of each show. Initialisation attaches the handlers and
 * starts the first load; a close or a failed display then starts the next, and a failed load goes
 * to the retry timer shared with rewarded videos. Handlers run on the SDK's thread, so game work
 * is posted to the main loop.
 */
using TavroRunner.Engine.Platform;
using TavroRunner.Game.Sdks.AdNetwork;
using TavroRunner.Game.Sdks.Analytics;
using TavroRunner.Game.Services;

namespace TavroRunner.Game.Ads;

public sealed partial class MediationAdsManager
{
    public void ShowInterstitial()
    {
        if (!MediationInit)
        {
            _log.Info("Interstitial Not Available");
            return;
        }

        var settings = Settings;
        if (!settings.UsedInterstitial)
        {
            return;
        }

        // An ad loaded before the decline may still be ready, and LoadWithBid stops only new
        // loads, so the show needs its own check.
        if (_withdrawn)
        {
            return;
        }

        // Without a ready ad this call shows nothing; the load serves a later call.
        if (!_mediation.Interstitial.IsReady(settings.InterstitialadUnitId))
        {
            LoadInterstitial();
            return;
        }

        appOpenAds.Instance?.isshowingad = true;
        _mediation.Interstitial.Show(settings.InterstitialadUnitId, null, null);
    }

    /// <summary>SDK thread, from <see cref="OnMediationInitialized"/>.</summary>
    public void InitializeInterstitialAds()
    {
        if (!Settings.UsedInterstitial)
        {
            return;
        }

        var interstitial = _mediation.Interstitial;
        // Attached before the first load, so its outcome reaches the handlers.
        interstitial.Loaded += OnInterstitialLoadedEvent;
        interstitial.LoadFailed += OnInterstitialLoadFailedEvent;
        interstitial.Displayed += OnInterstitialDisplayedEvent;
        interstitial.Clicked += OnInterstitialClickedEvent;
        interstitial.Hidden += OnInterstitialHiddenEvent;
        interstitial.DisplayFailed += OnInterstitialAdFailedToDisplayEvent;
        LoadInterstitial();
    }

    /// <summary>One load, behind its own bid when header bidding is on. Any thread.</summary>
    public void LoadInterstitial()
    {
        var settings = Settings;
        if (settings.UsedInterstitial)
        {
            LoadWithBid(_mediation.Interstitial, settings.InterstitialadUnitId, settings.BidderInterstitial);
        }
    }

    /// <summary>
    /// Clears the count shared with rewarded videos, so the next failure of either format waits 2
    /// seconds again.
    /// </summary>
    private void OnInterstitialLoadedEvent(string adUnitId, AdInfo adInfo) => ResetRetries();

    /// <summary>
    /// Consecutive failures wait 2, 4, 8 seconds and so on, up to 64.
    /// </summary>
    private void OnInterstitialLoadFailedEvent(string adUnitId, AdError error) => RetryAfterFailure(LoadInterstitial);

    private void OnInterstitialDisplayedEvent(string adUnitId, AdInfo adInfo) => _stage.Post(() => Events_Utility.Instance?.AdShown(GameEvent.InterstitialAd));

    private void OnInterstitialClickedEvent(string adUnitId, AdInfo adInfo)
    {
    }

    private void OnInterstitialHiddenEvent(string adUnitId, AdInfo adInfo) => LoadInterstitial();

    private void OnInterstitialAdFailedToDisplayEvent(string adUnitId, AdError error, AdInfo adInfo) => LoadInterstitial();
}
