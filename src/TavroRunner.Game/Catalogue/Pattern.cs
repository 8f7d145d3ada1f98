namespace TavroRunner.Game.Catalogue;

/// <summary>What is drawn over a character's body.</summary>
public enum Pattern
{
    none,
    stripes,
    number,
    spots,
    belt,
    overalls,
    zigzag,
    checks,
    heart,
    star,
    tie,
    layers,
    icing,
}
