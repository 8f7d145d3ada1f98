namespace TavroRunner.Game.Roster;

/// <summary>Index of a variant among the children of the main banner; each features the character of its name.</summary>
public enum BannerType
{
    plumber = 0,
    sanPatrick = 1,
    quillo = 2,
    superBowlFootball = 3,
    nuggets = 4,
    lakers = 5,
}
