using System.Globalization;
using TavroRunner.Game.Art;
using TavroRunner.Game.Roster;

namespace TavroRunner.Game.Scenes;

/// <summary>What the strip and the roster grid share: their sprites, captions and the names scripts reach their controls by.</summary>
public static class RosterScreen
{
    /// <summary>Characters on the gameplay scene's strip.</summary>
    public const int StripSlots = 5;

    public const string RandomUnlockCaption = "RANDOM 250";
    public const string TikTokCaption = "OPEN LINK";
    public const string QuilloCaption = "GET QUILLO";

    /// <summary>The control of strip slot <paramref name="k"/>: <c>randomCharacterBtn0</c> to <c>randomCharacterBtn4</c>.</summary>
    public static string StripControlName(int k) => nameof(PlayerManager.randomCharacterBtn) + k.ToString(CultureInfo.InvariantCulture);

    /// <summary>The control of a grid slot that passes <paramref name="buttonNo"/>: <c>characterBtn0</c> to <c>characterBtn105</c>.</summary>
    public static string GridControlName(int buttonNo) => nameof(PlayerManager.characterBtn) + buttonNo.ToString(CultureInfo.InvariantCulture);

    /// <summary>The roster's highlight and overlay sprites, the same on every screen.</summary>
    public static void ApplySprites(PlayerManager roster)
    {
        ArgumentNullException.ThrowIfNull(roster);
        roster.playerSelectedBG = RosterArt.PlayerSelectedBG;
        roster.ClickedBGCharacterScene = RosterArt.ClickedBGCharacterScene;
        roster.ClickedBGGameplayScene = RosterArt.ClickedBGGameplayScene;
        roster.lockedVideoIcon = RosterArt.LockedVideoIcon;
    }
}
