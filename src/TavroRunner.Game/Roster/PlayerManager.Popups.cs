using TavroRunner.Engine.Routines;
using TavroRunner.Game.Run;

namespace TavroRunner.Game.Roster;

public sealed partial class PlayerManager
{
    /// <summary>Seconds a popup stays up.</summary>
    public const float PopupSeconds = 5f;

    /// <summary>The popup routine started last; leaving the scene or a newer popup stops it.</summary>
    public RoutineHandle? popupDialogueRoutine;

    /// <summary>The ad facade found no video ready: the player is told.</summary>
    public void noVideoPopupShow() => ShowPopup(PopupType.noVideos, 0);

    /// <summary>The community-chat bonus was granted on the main menu.</summary>
    public void discord200CoinsPopupShow() => ShowPopup(PopupType.got200DiscordCoins, 0);

    /// <summary>Shows one popup for <see cref="PopupSeconds"/>, then hides every popup.</summary>
    public static IEnumerator<Wait> showPopup(PopupType popupType, int coins)
    {
        var controller = GameManager.Instance;
        controller?.isPopupShow(true, popupType, popupType == PopupType.gotCoins ? coins : 0);
        yield return Wait.Seconds(PopupSeconds);
        controller?.isPopupShow(false, popupType, 0);
    }

    // An announcement left up after a newer pick or unlock reads as if it were about that one.
    private void CloseEarlierPopup()
    {
        if (popupDialogueRoutine is not { IsRunning: true })
        {
            return;
        }

        StopRoutine(popupDialogueRoutine);
        popupDialogueRoutine = null;
        GameManager.Instance?.isPopupShow(false, PopupType.wonCharacter, 0);
    }

    // The earlier routine is stopped first: left running, its timer would hide the newer popup early.
    private void ShowPopup(PopupType popupType, int coins)
    {
        StopRoutine(popupDialogueRoutine);
        popupDialogueRoutine = StartRoutine(showPopup(popupType, coins));
    }
}
