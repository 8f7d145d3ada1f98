using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Physics;
using TavroRunner.Game.Run;

namespace TavroRunner.Game.World;

/// <summary>The runner's only motion, the vertical one: gravity, a jump from the ground, and its contacts.</summary>
public sealed class Player : Component
{
    /// <summary>Upward speed a jump gives, in world units per second.</summary>
    public const float JumpSpeed = 6f;

    /// <summary>Downward acceleration in world units per second squared (twice 9.81).</summary>
    public const float GravityAcceleration = 19.62f;

    /// <summary>Speed a standing runner is pressed onto the ground with, so the ground test stays true.</summary>
    private const float GroundPressSpeed = 1f;

    public KinematicMover? character;
    public Vector3 direction;
    public float jumpForce = 8f;
    public float gravity = GravityAcceleration;

    protected override void OnCreated()
    {
        character = GetComponent<KinematicMover>();
        jumpForce = JumpSpeed;
        gravity = GravityAcceleration;
    }

    /// <summary>A runner switched off mid-jump starts again from rest.</summary>
    protected override void OnActivated() => direction = Vector3.Zero;

    protected override void OnFrame()
    {
        if (character is null)
        {
            return;
        }

        var dt = DeltaTime;
        direction += new Vector3(0, -1, 0) * gravity * dt;
        if (character.IsGrounded)
        {
            direction = new Vector3(0, -GroundPressSpeed, 0);
            if (Input.PrimaryPressed)
            {
                direction = new Vector3(0, jumpForce, 0);
                if (GameConstant.isSoundOn)
                {
                    SoundManager.PlaySound(SoundManager.Sound.playerJump);
                }
            }
        }

        character.Move(new Vector2(direction.X, direction.Y) * dt);
    }

    protected override void OnTriggerContact(SceneObject other)
    {
        if (other.Tag == GameManager.ObstacleTag)
        {
            GameManager.Instance?.GameOver(other);
        }
        else if (other.Tag == GameManager.CoinTag)
        {
            if (GameConstant.isSoundOn)
            {
                SoundManager.PlaySound(SoundManager.Sound.coinCollect);
            }

            other.RemoveAtFrameEnd();
            GameManager.Instance?.addCoins(1);
            GameManager.Instance?.CountRunCoin();
        }
    }
}
