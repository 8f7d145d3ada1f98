using TavroRunner.Engine.Primitives;

namespace TavroRunner.Game.Catalogue;

/// <summary>The designer's description of a character's look, from which all of its art is generated.</summary>
public sealed record CharacterTheme(
    BodyShape Body,
    Rgba Skin,
    Rgba Primary,
    Rgba Secondary,
    Rgba Accent,
    Rgba Hair,
    Rgba Hat,
    Headwear Headwear,
    FaceKind Face,
    Pattern Pattern,
    Accessory Accessory,
    Backdrop Backdrop,
    IReadOnlyList<ObstacleKind> Obstacles);
