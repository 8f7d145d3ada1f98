using TavroRunner.Engine.Core;

namespace TavroRunner.Game.World;

/// <summary>An obstacle template and its share of the unit interval of spawn rolls.</summary>
public sealed class SpawnableObject(SceneObject template, float spawnChance)
{
    public SceneObject template = template;
    public float spawnChance = spawnChance;
}
