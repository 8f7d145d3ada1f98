using TavroRunner.Engine.Core;
using TavroRunner.Engine.Physics;
using TavroRunner.Engine.Rendering;
using TavroRunner.Engine.Routines;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Run;

namespace TavroRunner.Game.World;

/// <summary>
/// Flips through a list of sprites. On the runner it holds the first sprite (the jump pose) while the runner is
/// in the air during a run; elsewhere it just cycles. It starts and stops only on the animation event.
/// </summary>
public sealed class AnimatedSprite : Component
{
    /// <summary>Seconds each frame is shown.</summary>
    public const float FrameSeconds = 0.08f;

    public bool isPlayer = true;
    public bool hasCharacterController;

    /// <summary>Applies the in-air rule to every animator that has a mover; nothing in the game sets it.</summary>
    public static bool isCharacterLocked { get => StageLocal.Current<InAirRule>().On; set => StageLocal.Current<InAirRule>().On = value; }

    public IReadOnlyList<Sprite> sprites = [];
    public KinematicMover? character;
    public SpriteRenderer? spriteRenderer;
    public UiImage? image;
    public int frame;
    public RoutineHandle? playerAnimate;

    private Func<bool>? _isGrounded;

    protected override void OnCreated()
    {
        if (isPlayer)
        {
            spriteRenderer = GetComponent<SpriteRenderer>();
        }
        else
        {
            image = GetComponent<UiImage>();
        }

        if (hasCharacterController)
        {
            character = GetComponent<KinematicMover>();
        }
    }

    protected override void OnActivated() => GameManager.playerAnimation += isAnimate;

    protected override void OnDeactivated() => GameManager.playerAnimation -= isAnimate;

    public void isAnimate(bool isAnimate)
    {
        if (isAnimate)
        {
            playerAnimate = StartRoutine(Animate());
        }
        else
        {
            StopRoutine(playerAnimate);
        }
    }

    /// <summary>
    /// The animation: one step every 0.08 seconds. Each step carries straight on into the next within the
    /// same routine, so a running animation allocates nothing; stopping its handle stops it.
    /// </summary>
    public IEnumerator<Wait> Animate()
    {
        while (true)
        {
            yield return Wait.Seconds(FrameSeconds);
            frame++;
            // The rule needs a mover to ask; without one a class-wide switch alone cannot hold the pose.
            if ((hasCharacterController || isCharacterLocked) && character is not null
                && GameManager.Instance is { currentScene: currentScene.gameplay }
                && GameConstant.isPlayerNotLockedinGameplay)
            {
                ShowFrame(0);
                yield return Wait.Until(_isGrounded ??= () => character.IsGrounded);
            }

            if (frame >= sprites.Count)
            {
                frame = 0;
            }

            if (frame >= 0 && frame <= sprites.Count - 1)
            {
                ShowFrame(frame);
            }
        }
    }

    private void ShowFrame(int index)
    {
        if (index >= sprites.Count)
        {
            return;
        }

        if (isPlayer)
        {
            if (spriteRenderer is not null)
            {
                spriteRenderer.Sprite = sprites[index];
            }
        }
        else if (image is not null)
        {
            image.Sprite = sprites[index];
        }
    }

    /// <summary>The in-air switch of one stage.</summary>
    private sealed class InAirRule
    {
        public bool On;
    }
}
