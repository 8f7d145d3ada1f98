namespace TavroRunner.Game.Catalogue;

/// <summary>The features drawn on a character's face.</summary>
public enum FaceKind
{
    plain,
    snout,
    beak,
    visor,
    skull,
    mask,
    moustache,
    beard,
    fangs,
    goggles,
    stitches,
    bigEyes,
}
