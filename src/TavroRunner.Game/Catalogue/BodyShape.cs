namespace TavroRunner.Game.Catalogue;

/// <summary>The silhouette a character's runner is drawn with.</summary>
public enum BodyShape
{
    dino,
    human,
    animal,
    blob,
    robot,

    /// <summary>A round body with a wavy hem and no legs, hovering (ghosts, sea creatures).</summary>
    floater,
}
