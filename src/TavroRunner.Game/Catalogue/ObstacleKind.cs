namespace TavroRunner.Game.Catalogue;

/// <summary>A shape of obstacle; a character's theme picks six.</summary>
public enum ObstacleKind
{
    cactus,
    crate,
    cone,
    rock,
    barrel,
    spikes,
    tire,
    hydrant,
    trashCan,
    hurdle,
    ball,
    bush,
    iceBlock,
    tombstone,
    mushroom,
    pipe,
    crystal,
    log,
    gift,
    candyCane,
    cake,
    snowball,
    anvil,
    coral,
    sandcastle,
    lantern,
}
