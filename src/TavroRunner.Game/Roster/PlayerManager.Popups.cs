using TavroRunner.Engine.Routines;
using TavroRunner.Game.Run;

namespace TavroRunner.Game.Roster;

public sealed partial class PlayerManager
{
    /// <summary>Seconds a popup stays up.</summary>
    public const float PopupSeconds = 5f;

    /// <summary>The popup routine started last; a newer one replaces the handle without stopping the older.</summary>
    public RoutineHandle? popupDialogueRoutine;

    /// <summary>The ad facade found no video ready: the player is told.</summary>
    public void noVideoPopupShow() => popupDialogueRoutine = StartRoutine(showPopup(PopupType.noVideos, 0));

    /// <summary>The community-chat bonus was granted on the main menu.</summary>
    public void discord200CoinsPopupShow() => popupDialogueRoutine = StartRoutine(showPopup(PopupType.got200DiscordCoins, 0));

    /// <summary>Shows one popup for <see cref="PopupSeconds"/>, then hides every popup.</summary>
    public static IEnumerator<Wait> showPopup(PopupType popupType, int coins)
    {
        var controller = GameManager.Instance;
        controller?.isPopupShow(true, popupType, popupType == PopupType.gotCoins ? coins : 0);
        yield return Wait.Seconds(PopupSeconds);
        controller?.isPopupShow(false, popupType, 0);
    }
}
