using System.Numerics;
using TavroRunner.Engine.Physics;
using TavroRunner.Engine.Rendering;
using TavroRunner.Game.Run;
using TavroRunner.Game.World;

namespace TavroRunner.Game.Roster;

public sealed partial class PlayerManager
{
    /// <summary>Runner collision radius of most characters, in world units.</summary>
    public const float RunnerRadius = 0.22f;

    /// <summary>Runner collision radius of the slimmer character 2.</summary>
    public const float SlimRunnerRadius = 0.18f;

    private const int SlimCharacter = 2;
    private const int SmallObstaclesCharacter = 4;
    private const int ObstacleKinds = 6;

    private static readonly Vector2 s_obstacleScale = new(1.1f, 1.1f);
    private static readonly Vector2 s_smallObstacleScale = new(0.5f, 0.5f);
    private static readonly Vector2 s_smallerObstacleScale = new(0.35f, 0.35f);
    private static readonly Vector2 s_smallObstacleRaise = new(0, 0.03f);
    private static readonly Vector2 s_narrowObstacleShift = new(0.1f, 0);

    // Where each template stood before any re-skin; the small character's raise is measured from here so
    // that applying it again, or another character after it, does not move the templates further.
    private Vector2[]? _templateHomes;

    /// <summary>Puts character <paramref name="playerNo"/> on the runner and the backdrop.</summary>
    public void changeCharacter(int playerNo, bool isInitialized)
    {
        var record = playerData[playerNo];
        if (isInitialized)
        {
            GameConstant.isPlayerNotLockedinGameplay = true;
            GameManager.Instance?.isTextColorWhite(record.isPlayerTextWhite);
        }

        if (player is not null)
        {
            if (player.GetComponent<SpriteRenderer>() is { } renderer)
            {
                renderer.Sprite = record.player;
            }

            player.Transform.WorldPosition = new Vector2(playerPosition.X, playerPosition.Y);
            if (player.GetComponent<AnimatedSprite>() is { } animator)
            {
                animator.sprites = record.playerForAnim;
            }

            if (player.GetComponent<KinematicMover>() is { } mover)
            {
                mover.Radius = playerNo == SlimCharacter ? SlimRunnerRadius : RunnerRadius;
            }
        }

        if (groundRenderer is not null)
        {
            groundRenderer.Material.MainTexture = record.bgGround;
        }

        if (skyRenderer is not null)
        {
            skyRenderer.Material.MainTexture = record.bgSky;
        }

        if (CelestialRenderer is not null)
        {
            CelestialRenderer.Sprite = record.Art.Celestial;
            CelestialRenderer.Owner.Transform.LocalPosition = record.Art.CelestialPosition;
        }
    }

    /// <summary>The scale character <paramref name="playerNo"/>'s obstacles of kind <paramref name="kind"/> are drawn (and hit) at.</summary>
    internal static Vector2 ObstacleScale(int playerNo, int kind) =>
        playerNo != SmallObstaclesCharacter ? s_obstacleScale
        : kind is 2 or 5 ? s_smallerObstacleScale
        : s_smallObstacleScale;

    /// <summary>Re-skins the six obstacle templates in place; obstacles already on screen keep their look.</summary>
    public void ChangeObstacles(int playerNo)
    {
        if (spawner is null)
        {
            return;
        }

        var record = playerData[playerNo];
        var entries = spawner.objects;
        // Where each template stood as the scene built it, so a character's raise is never added twice.
        if (_templateHomes is null)
        {
            _templateHomes = new Vector2[ObstacleKinds];
            for (var i = 0; i < ObstacleKinds; i++)
            {
                _templateHomes[i] = entries[i].template.Transform.LocalPosition;
            }
        }

        for (var i = 0; i < ObstacleKinds; i++)
        {
            var template = entries[i].template.Transform;
            template.LocalScale = ObstacleScale(playerNo, i);
            template.LocalPosition = playerNo == SmallObstaclesCharacter ? _templateHomes[i] + s_smallObstacleRaise : _templateHomes[i];
        }

        for (var i = 0; i < ObstacleKinds; i++)
        {
            var template = entries[i].template;
            if (template.GetComponent<CapsuleVolume>() is { } old)
            {
                template.RemoveComponent(old);
            }

            template.GetRequiredComponent<SpriteRenderer>().Sprite = record.obstacle[i];
            var volume = template.AddComponent(new CapsuleVolume());
            volume.FitToSprite();
            if (playerNo == SmallObstaclesCharacter && i is 1 or 4)
            {
                // Shifted from the fitted centre: the sprite stands on its base, so a centre put on the pivot
                // would leave the obstacle's upper half outside the volume.
                volume.Center += s_narrowObstacleShift;
                volume.Radius *= 0.8f;
                volume.Height *= 0.93f;
            }
            else
            {
                volume.Radius *= 0.85f;
                volume.Height *= 0.95f;
            }

            // Every obstacle ends the run on contact, these two included: an obstacle the runner could pass
            // through would only look like a fault.
            volume.IsTrigger = true;
        }
    }

    public void isPlayerControlActive(bool isActive)
    {
        if (player?.GetComponent<Player>() is { } control)
        {
            control.Enabled = isActive;
        }
    }

    public void isBGMovementActive(bool isActive)
    {
        foreach (var scroller in bgMove)
        {
            scroller.Enabled = isActive;
        }
    }

    public void isSpawnerActive(bool isActive)
    {
        if (spawner is not null)
        {
            spawner.Enabled = isActive;
        }
    }
}
