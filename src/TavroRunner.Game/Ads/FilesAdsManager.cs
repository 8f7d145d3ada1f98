using TavroRunner.Engine.Core;

namespace TavroRunner.Game.Ads;

/// <summary>
/// Game code's one way into advertising. It holds no ad state: every operation forwards to the registered
/// <see cref="MediationAdsManager"/>. With no manager registered (ads declined, or not started yet) nothing
/// is shown and no callback runs, and a rewarded request raises <see cref="noVideosPopup"/> so the player is
/// told. One facade lives for the whole life of the app.
/// </summary>
public sealed class FilesAdsManager : Component
{
    /// <summary>The registered facade, the first one created; never cleared.</summary>
    public static FilesAdsManager? instance { get => Registered<FilesAdsManager>.Current; private set => Registered<FilesAdsManager>.Current = value; }

    /// <summary>A rewarded video was asked for and none was ready.</summary>
    public static event Action? noVideosPopup { add => Handlers.NoVideosPopup += value; remove => Handlers.NoVideosPopup -= value; }

    protected override void OnCreated()
    {
        if (instance is not null)
        {
            Owner.Remove();
            return;
        }

        instance = this;
        Owner.SurvivesSceneChanges = true;
        MediationAdsManager.noVideosPopup += RaiseNoVideosPopup;
    }

    /// <summary>Shows the banner; asked before the ad manager has started, the request waits for it.</summary>
    public static void showBannerAd() => MediationAdsManager.RequestBanner(true);

    public static void hideBannerAd() => MediationAdsManager.RequestBanner(false);

    public static void destroyBannerAd() => MediationAdsManager.Instance?.DestroyBanner();

    public static void showInterstitialAd() => MediationAdsManager.Instance?.ShowInterstitial();

    /// <summary>
    /// Asks for a rewarded video; <paramref name="callback"/> runs once on the main thread when the reward is
    /// earned, and never otherwise.
    /// </summary>
    public static void showRewardedVideoAd(Action callback)
    {
        if (MediationAdsManager.Instance is { } manager)
        {
            manager.ShowRewarded(callback);
        }
        else
        {
            RaiseNoVideosPopup();
        }
    }

    private static void RaiseNoVideosPopup() => Handlers.NoVideosPopup?.Invoke();

    private static EventHandlers Handlers => StageLocal.Current<EventHandlers>();

    /// <summary>The handlers of the facade's event on one stage.</summary>
    private sealed class EventHandlers
    {
        public Action? NoVideosPopup;
    }
}
