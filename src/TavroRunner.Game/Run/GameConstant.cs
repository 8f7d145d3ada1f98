using TavroRunner.Engine.Core;
using TavroRunner.Game.Roster;

namespace TavroRunner.Game.Run;

/// <summary>
/// Names of the stored keys and of the remote-configuration values, and the flags that carry state from one
/// scene to the next for the life of the stage (the game session). The flags are never stored.
/// </summary>
public static class GameConstant
{
    public static readonly string SelectedPlayer = "SelectedPlayer";
    public static readonly string HiScore = "HiScore";
    public static readonly string Coins = "Coins";
    public static readonly string discordBtnOnceClicked = "discordBtnOnceClicked";

    /// <summary>The store key of each character, by number: its identifier spelled exactly.</summary>
    public static readonly IReadOnlyList<string> playerNo = Array.AsReadOnly(Enum.GetNames<PlayerType>());

    public static readonly string Tavro_show_superbowlBanner = "Tavro_show_superbowlBanner";
    public static readonly string Tavro_liveops_banner = "Tavro_liveops_banner";

    /// <summary>Seconds the game must have been away before a return shows an app-open ad (remote configuration).</summary>
    public static readonly string AppOpenAwaySecondsKey = "Tavro_appopen_away_seconds";

    /// <summary>The score a revived run continues from.</summary>
    public static double lastScoreSaved { get => Flags.LastScoreSaved; set => Flags.LastScoreSaved = value; }

    /// <summary>The runner shown in the gameplay scene may run (its character is playable).</summary>
    public static bool isPlayerNotLockedinGameplay { get => Flags.IsPlayerNotLockedinGameplay; set => Flags.IsPlayerNotLockedinGameplay = value; }

    /// <summary>Sound effects enabled; every gameplay scene starts with them off.</summary>
    public static bool isSoundOn { get => Flags.IsSoundOn; set => Flags.IsSoundOn = value; }

    /// <summary>The community-chat bonus was granted and its popup is still to be shown.</summary>
    public static bool discordBtnClicked { get => Flags.DiscordBtnClicked; set => Flags.DiscordBtnClicked = value; }

    /// <summary>The roster grid was last built in the banner-character layout.</summary>
    public static bool isBannerActive { get => Flags.IsBannerActive; set => Flags.IsBannerActive = value; }

    private static SessionFlags Flags => StageLocal.Current<SessionFlags>();

    /// <summary>The flags of one stage; a new stage starts with them all clear.</summary>
    private sealed class SessionFlags
    {
        public double LastScoreSaved;
        public bool IsPlayerNotLockedinGameplay;
        public bool IsSoundOn;
        public bool DiscordBtnClicked;
        public bool IsBannerActive;
    }
}
