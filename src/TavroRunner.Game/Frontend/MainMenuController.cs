using TavroRunner.Engine.Core;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Ads;
using TavroRunner.Game.Preferences;
using TavroRunner.Game.Run;
using TavroRunner.Game.Scenes;
using TavroRunner.Game.Sdks.Consent;
using TavroRunner.Game.Services;

namespace TavroRunner.Game.Frontend;

/// <summary>
/// The title screen: the ways into the game, the leaderboard and achievements, the community chat with its
/// one-time bonus, and the privacy panel. The banner shows while the menu is on screen. There is no run
/// controller here, so the menu writes the saved game itself.
/// </summary>
public sealed class MainMenuController : Component
{
    public const string DefaultDiscordLink = "https://discord.gg/tavrorunner";
    public const string DefaultPrivacyPolicyLink = "https://tavrorunner.com/privacy";

    /// <summary>Coins the community chat grants, once per installation.</summary>
    public const int CommunityBonusCoins = 200;

    public const string CommunityOfferCaption = "COMMUNITY +200";
    public const string CommunityCaptionText = "COMMUNITY";

    public const string AdsAcceptedText = "Ads: allowed. With each ad request our ad partners get data from this device.";
    public const string AdsDeclinedText = "Ads: declined, so the game requests no ads and sends ad partners nothing.";

    public SceneObject? mainMenuPanel;
    public SceneObject? privacyPanel;
    public string discordLink = DefaultDiscordLink;

    /// <summary>The privacy policy the privacy panel links to.</summary>
    public string PrivacyPolicyLink = DefaultPrivacyPolicyLink;

    /// <summary>The coin balance on the title screen, kept current when the bonus is granted.</summary>
    public UiLabel? CoinsText;

    /// <summary>The community button's caption, which offers the bonus until it is paid.</summary>
    public UiLabel? CommunityCaption;

    /// <summary>The privacy panel's line saying what the player answered to the ad question.</summary>
    public UiLabel? AdChoiceText;

    protected override void OnActivated()
    {
        if (FilesAdsManager.instance is not null)
        {
            FilesAdsManager.showBannerAd();
        }
    }

    protected override void OnDeactivated()
    {
        if (FilesAdsManager.instance is not null)
        {
            FilesAdsManager.hideBannerAd();
        }
    }

    protected override void OnStarted() => ShowCoins();

    /// <summary>Esc goes back from the privacy panel; on the main panel it does nothing (closing the window quits).</summary>
    protected override void OnFrame()
    {
        var inPrivacy = privacyPanel is { ActiveInHierarchy: true };
        if (inPrivacy)
        {
            ShowAdChoice();
        }

        if (Input.BackPressed && inPrivacy)
        {
            backBtnPrivacy();
        }
    }

    public void playBtn() => Stage.LoadScene(GameScenes.Gameplay);

    public void loadWidgetScene() => Stage.LoadScene(GameScenes.WidgetGameplay);

    public void changeCharacterBtn() => Stage.LoadScene(GameScenes.Character);

    public void leaderBoardBtn()
    {
        if (LeaderBoard.instance is not { } board)
        {
            Stage.Services.Log.Info("MainMenuController: there is no leaderboard to show (no LeaderBoard component).");
            return;
        }

        GoogleGameCenter.showLeaderboard(board.leaderBoardId);
    }

    public static void AchievementsBtn() => GoogleGameCenter.showAcievements();

    public void SettingsBtn() => SettingsScreen.Open(Stage);

    /// <summary>The community-chat bonus (once per installation), then the chat's link, every time.</summary>
    public void discordBtn()
    {
        var store = Stage.Services.Store;
        if (store.GetInt(GameConstant.discordBtnOnceClicked, 0) == 0)
        {
            // One batch: a crash between the two writes can neither lose the bonus nor let it be granted twice.
            store.SetMany(
            [
                new SettingEntry(GameConstant.discordBtnOnceClicked, SettingKind.Int, 1, 0),
                new SettingEntry(GameConstant.Coins, SettingKind.Int, CoinBalance.Add(store.GetInt(GameConstant.Coins, 0), CommunityBonusCoins), 0),
            ]);
            GameConstant.discordBtnClicked = true;
            ShowCoins();
            CommunityCaption?.SetText(CommunityCaptionText);
        }

        LinkProblemNotice.Open(Stage, discordLink);
    }

    public void storyBtn()
    {
        mainMenuPanel?.SetActive(false);
        privacyPanel?.SetActive(true);
        ShowAdChoice();
    }

    public void privacyBtn() => LinkProblemNotice.Open(Stage, PrivacyPolicyLink);

    public void backBtnPrivacy()
    {
        privacyPanel?.SetActive(false);
        mainMenuPanel?.SetActive(true);
    }

    /// <summary>"Change ad choices": the consent form again; the consent gate applies the new answer.</summary>
    public void ChangeAdChoicesBtn() => ConsentManagementSystem.ReviewConsentOn(Stage);

    private void ShowCoins() => CoinsText?.SetText(GameManager.FormatCount(CoinBalance.Usable(Stage.Services.Store.GetInt(GameConstant.Coins, 0))));

    private void ShowAdChoice()
    {
        if (AdChoiceText is null)
        {
            return;
        }

        var allowed = Stage.Services.Find<IConsentSdk>()?.CanRequestAds() ?? false;
        AdChoiceText.SetText(allowed ? AdsAcceptedText : AdsDeclinedText);
    }
}
