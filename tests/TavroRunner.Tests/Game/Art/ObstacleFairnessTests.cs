using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Physics;
using TavroRunner.Game.Catalogue;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Art;

/// <summary>
/// Every obstacle of every character can be jumped: with the run's jump and the roster's sizing of the
/// obstacle templates, some moment to jump clears it at the slowest and the fastest world speed.
/// </summary>
public class ObstacleFairnessTests
{
    private const float JumpSpeed = 6f; // units/s
    private const float Gravity = 19.62f; // units/s²
    private const float RunnerHeight = 1f; // the tallest runner shape, units
    private const float StepSeconds = 1f / 240f;

    /// <summary>Narrowest acceptable range of take-off distances, in units: about 40 ms at the slowest speed.</summary>
    private const float MinimumWindow = 0.1f;

    public static TheoryData<float> Speeds => new() { 2.5f, 5f };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void Every_obstacle_can_be_cleared_by_a_jump(float worldSpeed)
    {
        // The real scene's templates, re-skinned by the roster, so the sizes and volumes are the ones that ship.
        using var game = new GameplayHarness();
        var mover = game.Runner.GetRequiredComponent<KinematicMover>();
        var faults = new List<string>();
        var narrowest = float.MaxValue;
        for (var n = 0; n < CharacterCatalogue.CharacterCount; n++)
        {
            game.Roster.changeCharacter(n, false);
            game.Roster.ChangeObstacles(n);
            var art = CharacterCatalogue.Shipped.ArtOf(n);
            for (var i = 0; i < 6; i++)
            {
                var template = game.Spawner.objects[i].template;
                var obstacle = game.Stage.Spawn(template, template.Transform.LocalPosition);
                var window = ClearingWindow(obstacle, worldSpeed, mover.Radius);
                obstacle.Remove();
                narrowest = Math.Min(narrowest, window);
                if (window < MinimumWindow)
                {
                    faults.Add($"{n} {art.Identifier} obstacle {i}: take-off window {window:0.000} units");
                }
            }
        }

        Assert.Empty(faults);
        Assert.True(narrowest >= MinimumWindow);
    }

    /// <summary>Width of the range of take-off distances (runner to obstacle) from which a jump clears it.</summary>
    private static float ClearingWindow(SceneObject obstacle, float speed, float radius)
    {
        var volume = obstacle.GetRequiredComponent<CapsuleVolume>();
        var cleared = 0;
        const float Step = 0.01f;
        for (var distance = 0f; distance <= 3f; distance += Step)
        {
            if (Clears(volume, obstacle.Transform, distance, speed, radius))
            {
                cleared++;
            }
        }

        return cleared * Step;
    }

    private static bool Clears(CapsuleVolume volume, Transform transform, float distance, float speed, float radius)
    {
        // Until the obstacle is well behind the runner, which has landed by then.
        var passed = Math.Max((distance + 1.5f) / speed, 2 * JumpSpeed / Gravity);
        for (var t = 0f; t < passed; t += StepSeconds)
        {
            transform.LocalPosition = transform.LocalPosition with { X = distance - speed * t };
            var feet = Math.Max(0, JumpSpeed * t - Gravity / 2 * t * t);
            var runner = Capsule.Build(new Vector2(0, feet + RunnerHeight / 2), radius, RunnerHeight, CapsuleAxis.Vertical);
            if (runner.Overlaps(volume.WorldCapsule))
            {
                return false;
            }
        }

        return true;
    }
}
