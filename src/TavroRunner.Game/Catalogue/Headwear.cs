namespace TavroRunner.Game.Catalogue;

/// <summary>What a character wears on its head (animal ears count as headwear).</summary>
public enum Headwear
{
    none,
    cap,
    helmet,
    hardHat,
    crown,
    wizardHat,
    witchHat,
    pirateHat,
    cowboyHat,
    santaHat,
    topHat,
    chefHat,
    vikingHorns,
    catEars,
    roundEars,
    longEars,
    antenna,
    hair,
    mohawk,
    bandana,
    headband,
    spikes,
    beanie,
    halo,
    devilHorns,
    leafHat,
}
