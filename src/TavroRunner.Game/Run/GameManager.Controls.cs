using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Ads;
using TavroRunner.Game.Roster;
using TavroRunner.Game.Scenes;
using TavroRunner.Game.Sdks.Analytics;
using TavroRunner.Game.Services;

namespace TavroRunner.Game.Run;

public sealed partial class GameManager
{
    public const string SoundOffCaption = "SOUND OFF";
    public const string SoundOnCaption = "SOUND ON";

    /// <summary>Coins one rewarded video grants from the start screen.</summary>
    public const int VideoCoins = 50;

    /// <summary>Toggles sound effects; turning them on also starts a run.</summary>
    public void SoundAdjust()
    {
        if (GameConstant.isSoundOn)
        {
            GameConstant.isSoundOn = false;
            SetText(soundText, SoundOffCaption);
            return;
        }

        GameConstant.isSoundOn = true;
        SetText(soundText, SoundOnCaption);
        NewGame();
    }

    public void backtoMenuBtn() => Stage.LoadScene(GameScenes.MainMenu);

    public void charactersBtn() => Stage.LoadScene(GameScenes.Character);

    public void playBtnClicked() => Stage.LoadScene(GameScenes.Gameplay);

    /// <summary>The coin-unlock control: one coin-unlock attempt by the roster, for the character last clicked.</summary>
    public void unlockCoinBtn()
    {
        RaiseCheckPlayerLocked(activePlayerNo);
        RaiseCheckUnlockCoin();
    }

    /// <summary>Opens the link of the picked character; opening it is all that is asked, so it unlocks either way.</summary>
    public void linkBtnClicked()
    {
        LinkProblemNotice.Open(Stage, linkText);
        RaiseUnlockPlayer();
    }

    /// <summary>A rewarded video whose reward adds <see cref="VideoCoins"/> coins; without a video the no-video popup shows instead.</summary>
    public void watchVideoCoins() => FilesAdsManager.showRewardedVideoAd(() =>
    {
        addCoins(VideoCoins);

        // Its five seconds stood still under the video; told beside a balance that just grew, it would be wrong.
        if ((int)PopupType.notEnoughCoins < popupDialogue.Count && popupDialogue[(int)PopupType.notEnoughCoins] is { ActiveSelf: true } stale)
        {
            stale.SetActive(false);
        }

        Events_Utility.Instance?.RewardEarned(GameEvent.CoinsReward, VideoCoins);
    });

    /// <summary>Shows the action button for the character picked on the start screen.</summary>
    public void SelectedButtonHandler(SelectionButtons selectionBtns, string text, int playerNo)
    {
        activePlayerNo = playerNo;
        switch (selectionBtns)
        {
            case SelectionButtons.Play:
                resetSelectionButtons();
                Show(playBtn, true);
                break;
            case SelectionButtons.Coins:
                resetSelectionButtons();
                SetText(coinsUnlockText, text);
                Show(coinsUnlockBtn, true);
                break;
            case SelectionButtons.Videos:
                resetSelectionButtons();
                SetText(videosLeftText, text + " LEFT");
                Show(videoBtn, true);
                break;
            case SelectionButtons.tikTokLink:
                resetSelectionButtons();
                Show(tikTokBtn, true);
                linkText = text;
                break;
            case SelectionButtons.quilloGameLink:
                resetSelectionButtons();
                Show(quilloBtn, true);
                linkText = text;
                break;
        }
    }

    public void resetSelectionButtons()
    {
        Show(playBtn, false);
        Show(videoBtn, false);
        Show(coinsUnlockBtn, false);
        Show(tikTokBtn, false);
        Show(quilloBtn, false);
    }

    /// <summary>The next <see cref="PopupType.wonCharacter"/> popup names <paramref name="playerNo"/>.</summary>
    public void SetWonCharacter(int playerNo) => SetText(WonCharacterText, $"You won {CharacterNames.Of((PlayerType)playerNo)}!\nIt is yours to play.");

    /// <summary>Hides every popup, then shows the one asked for.</summary>
    public void isPopupShow(bool isShow, PopupType popupType, int coin)
    {
        foreach (var popup in popupDialogue)
        {
            popup.SetActive(false);
        }

        if (!isShow)
        {
            return;
        }

        if (popupType == PopupType.gotCoins)
        {
            SetText(gotCoinsText, "You got " + FormatCount(coin) + " coin!");
        }

        var index = (int)popupType;
        if (index >= 0 && index < popupDialogue.Count)
        {
            popupDialogue[index].SetActive(true);
        }
    }

    /// <summary>Switches captions and menus to light (true) or dark (false) text to suit the backdrop.</summary>
    public void isTextColorWhite(bool isWhiteColor)
    {
        var colour = isWhiteColor ? Rgba.White : Rgba.Black;
        if (currentScene == currentScene.character)
        {
            ShowShade(isWhiteColor, whiteMenu, blackMenu);
        }
        else
        {
            Colour(labelHiText, colour);
            if (hiScoreText.Count > 0)
            {
                Colour(hiScoreText[0], colour);
            }

            Colour(soundText, colour);
            Colour(scoreText, colour);

            ShowShade(isWhiteColor, whiteTapToPlay, blackTapToPlay);
        }

        Colour(coinsText, colour);
    }

    /// <summary>The chosen shade's variant is shown before the other is hidden, so one of them is always up.</summary>
    private static void ShowShade(bool isWhiteColor, SceneObject? white, SceneObject? black)
    {
        Show(isWhiteColor ? white : black, true);
        Show(isWhiteColor ? black : white, false);
    }

    private static void Colour(Engine.UI.UiLabel? label, Rgba colour)
    {
        if (label is not null)
        {
            label.Color = colour;
        }
    }
}
