namespace TavroRunner.Game.Catalogue;

/// <summary>The silhouette a character's runner is drawn with.</summary>
public enum BodyShape
{
    dino,
    human,
    animal,
    blob,
    robot,
}
