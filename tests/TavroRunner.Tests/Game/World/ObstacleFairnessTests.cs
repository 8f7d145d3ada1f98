using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Physics;
using TavroRunner.Game.Catalogue;
using TavroRunner.Game.Run;
using TavroRunner.Game.World;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.World;

/// <summary>
/// Every obstacle of every character can be jumped: with the runner's own jump, stepped frame by frame as the
/// game steps it, its own collision shape and the roster's sizing of the obstacle templates, some moment to
/// press clears it at the start speed and at the scene's top speed.
/// </summary>
public sealed class ObstacleFairnessTests
{
    private const float FrameSeconds = HeadlessHost.DefaultFrameSeconds;

    /// <summary>Spacing of the take-off distances tried, in units: a fifth of the narrowest window accepted.</summary>
    private const float DistanceStep = 0.02f;

    private const float FarthestTakeOff = 3f;

    /// <summary>Narrowest acceptable range of take-off distances, in units: about 40 ms at the start speed.</summary>
    private const float MinimumWindow = 0.1f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_obstacle_can_be_cleared_by_a_jump(bool atTopSpeed)
    {
        // The real scene's runner and templates, re-skinned by the roster, so the shapes are the ones that ship.
        using var game = new GameplayHarness();
        var worldSpeed = atTopSpeed ? game.Manager.maxSpeed : GameManager.StartSpeed;
        var standing = game.Runner.Transform.LocalPosition;
        var mover = game.Runner.GetRequiredComponent<KinematicMover>();
        // Many characters share an obstacle shape; each shape is measured once.
        var windows = new Dictionary<(Capsule Obstacle, float RunnerRadius), float>();
        var faults = new List<string>();
        for (var n = 0; n < CharacterCatalogue.CharacterCount; n++)
        {
            game.Roster.changeCharacter(n, false);
            game.Roster.ChangeObstacles(n);
            for (var i = 0; i < 6; i++)
            {
                var template = game.Spawner.objects[i].template;
                var obstacle = game.Stage.Spawn(template, standing + template.Transform.LocalPosition);
                var capsule = obstacle.GetRequiredComponent<CapsuleVolume>().WorldCapsule;
                var at = obstacle.Transform.LocalPosition;
                var shape = (capsule with { A = capsule.A - at, B = capsule.B - at }, mover.Radius);
                if (!windows.TryGetValue(shape, out var window))
                {
                    window = ClearingWindow(game.Runner, standing, obstacle, worldSpeed);
                    windows.Add(shape, window);
                }

                obstacle.Remove();
                if (window < MinimumWindow)
                {
                    faults.Add($"{n} {CharacterCatalogue.Shipped.ArtOf(n).Identifier} obstacle {i}: take-off window {window:0.00} units");
                }
            }
        }

        Assert.Empty(faults);
    }

    /// <summary>Width of the range of take-off distances (runner to obstacle) from which a jump clears it.</summary>
    private static float ClearingWindow(SceneObject runner, Vector2 standing, SceneObject obstacle, float speed)
    {
        var cleared = 0;
        for (var distance = 0f; distance <= FarthestTakeOff; distance += DistanceStep)
        {
            if (Clears(runner, standing, obstacle, distance, speed))
            {
                cleared++;
            }
        }

        return cleared * DistanceStep;
    }

    /// <summary>A jump pressed with the obstacle <paramref name="distance"/> ahead touches it on no frame.</summary>
    private static bool Clears(SceneObject runner, Vector2 standing, SceneObject obstacle, float distance, float speed)
    {
        var start = obstacle.Transform.LocalPosition with { X = standing.X + distance };
        var mover = runner.GetRequiredComponent<KinematicMover>();
        var volume = obstacle.GetRequiredComponent<CapsuleVolume>();
        // Until the obstacle is well behind the runner, which has landed by then.
        var passed = Math.Max((distance + 1.5f) / speed, 2 * Player.JumpSpeed / Player.GravityAcceleration);
        var feet = 0f;
        var rise = Player.JumpSpeed;
        for (var frame = 1; frame * FrameSeconds <= passed; frame++)
        {
            // As the runner's frame moves it: the press frame at the jump speed, then gravity takes its share.
            feet = Math.Max(0, feet + rise * FrameSeconds);
            rise -= Player.GravityAcceleration * FrameSeconds;
            runner.Transform.LocalPosition = standing + new Vector2(0, feet);
            obstacle.Transform.LocalPosition = start - new Vector2(speed * frame * FrameSeconds, 0);
            if (mover.WorldCapsule.Overlaps(volume.WorldCapsule))
            {
                return false;
            }
        }

        return true;
    }
}
