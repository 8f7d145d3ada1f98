using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Physics;
using TavroRunner.Game.Run;

namespace TavroRunner.Game.World;

/// <summary>
/// The runner's only motion, the vertical one: gravity, a jump from the ground (or on landing, for a press just
/// before it), and its contacts. Every player goes through it, the autopilot, the simulator and replays too.
/// </summary>
public sealed class Player : Component
{
    /// <summary>Upward speed a jump gives, in world units per second.</summary>
    public const float JumpSpeed = 6f;

    /// <summary>Downward acceleration in world units per second squared (twice 9.81).</summary>
    public const float GravityAcceleration = 19.62f;

    /// <summary>
    /// Steps of 1/60 s a press made in the air is kept for: landing within them jumps at once, so a press a
    /// moment early (100 ms) is not lost. It only ever jumps from the ground.
    /// </summary>
    public const int JumpBufferSteps = 6;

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

    /// <summary>Steps since the last press that has not made a jump yet; past <see cref="JumpBufferSteps"/> it is spent.</summary>
    private int _stepsSincePress = int.MaxValue;

    /// <summary>A runner switched off mid-jump starts again from rest, with no press still waiting.</summary>
    protected override void OnActivated()
    {
        direction = Vector3.Zero;
        _stepsSincePress = int.MaxValue;
    }

    protected override void OnFrame()
    {
        if (character is null)
        {
            return;
        }

        var dt = DeltaTime;
        _stepsSincePress = Input.PrimaryPressed ? 0 : _stepsSincePress == int.MaxValue ? int.MaxValue : _stepsSincePress + 1;
        direction += new Vector3(0, -1, 0) * gravity * dt;
        if (character.IsGrounded)
        {
            direction = new Vector3(0, -GroundPressSpeed, 0);
            if (_stepsSincePress <= JumpBufferSteps)
            {
                _stepsSincePress = int.MaxValue;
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
