using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Routines;
using TavroRunner.Game.Run;

namespace TavroRunner.Game.World;

/// <summary>
/// Sends obstacles at random intervals from a weighted list of templates, with a coin above every third one.
/// </summary>
public sealed class Spawner : Component
{
    /// <summary>How far above its template's own height a coin rides, in world units.</summary>
    public const float CoinLift = 0.8f;

    /// <summary>Shortest wait between two spawn attempts unless the scene says otherwise, in seconds.</summary>
    public const float DefaultMinSpawnSeconds = 1f;

    /// <summary>Longest wait between two spawn attempts unless the scene says otherwise, in seconds.</summary>
    public const float DefaultMaxSpawnSeconds = 2f;

    /// <summary>Every this many obstacles come with a coin, unless the scene says otherwise.</summary>
    public const int DefaultObstaclesPerCoin = 3;

    public int counter;
    public SceneObject? coinTemplate;
    public List<SpawnableObject> objects = [];
    public float minSpawnRate = DefaultMinSpawnSeconds;
    public float maxSpawnRate = DefaultMaxSpawnSeconds;
    public RoutineHandle? spawnRoutine;

    /// <summary>Every this many obstacles come with a coin: a tuning value of the scene, like the spawn rates.</summary>
    public int obstaclesPerCoin = DefaultObstaclesPerCoin;

    protected override void OnActivated()
    {
        // The earlier routine is forgotten, not stopped: deactivation already stopped it.
        spawnRoutine = StartRoutine(Spawn());
    }

    protected override void OnDeactivated() => StopRoutine(spawnRoutine);

    /// <summary>One attempt after another, each with a fresh roll and a fresh wait, until the spawner is disabled.</summary>
    private IEnumerator<Wait> Spawn()
    {
        // The run's own stream, so a run's obstacles follow from its seed alone.
        var random = GameManager.Instance?.RunRandom ?? Stage.Services.Random;
        while (true)
        {
            var roll = random.Value();
            yield return Wait.Seconds(random.Range(minSpawnRate, maxSpawnRate));
            foreach (var entry in objects)
            {
                if (roll < entry.spawnChance)
                {
                    SpawnEntry(entry);
                    break;
                }

                roll -= entry.spawnChance;
            }
        }
    }

    private void SpawnEntry(SpawnableObject entry)
    {
        var origin = Owner.Transform.WorldPosition;
        counter++;
        if (counter % Math.Max(1, obstaclesPerCoin) == 0)
        {
            counter = 0;
            if (coinTemplate is not null)
            {
                Stage.Spawn(coinTemplate, coinTemplate.Transform.LocalPosition + origin + new Vector2(0, CoinLift));
            }
        }

        Stage.Spawn(entry.template, entry.template.Transform.LocalPosition + origin);
    }
}
