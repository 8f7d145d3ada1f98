namespace TavroRunner.Game.Run;

/// <summary>The popups of a gameplay scene; also their index in the run controller's popup list.</summary>
public enum PopupType
{
    notEnoughCoins = 0,
    noVideos = 1,
    gotCoins = 2,
    got200DiscordCoins = 3,

    /// <summary>The random unlock names the character it won.</summary>
    wonCharacter = 4,
}
