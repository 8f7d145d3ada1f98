using System.Diagnostics.CodeAnalysis;
using TavroRunner.Engine.Core;

namespace TavroRunner.Game.World;

/// <summary>An obstacle template and its share of the unit interval of spawn rolls.</summary>
[SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "The scene configuration's name.")]
public sealed class SpawnableObject(SceneObject template, float spawnChance)
{
    public SceneObject template = template;
    public float spawnChance = spawnChance;
}
