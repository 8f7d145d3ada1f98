namespace TavroRunner.Game.Catalogue;

/// <summary>What a character carries or wears over its body.</summary>
public enum Accessory
{
    none,
    basketball,
    football,
    soccerBall,
    bat,
    racket,
    hockeyStick,
    golfClub,
    sword,
    wand,
    cape,
    backpack,
    guitar,
    wrench,
    torch,
    spatula,
    gloves,
    microphone,
    bushyTail,
    wings,
}
