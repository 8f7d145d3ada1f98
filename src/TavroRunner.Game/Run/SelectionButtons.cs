namespace TavroRunner.Game.Run;

/// <summary>The action the gameplay start screen offers for the character the player picked.</summary>
public enum SelectionButtons
{
    Play = 0,
    Coins = 1,
    Videos = 2,
    tikTokLink = 3,
    quilloGameLink = 4,
}
