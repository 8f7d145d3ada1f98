using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Rendering;
using TavroRunner.Game.Preferences;
using TavroRunner.Game.Run;

namespace TavroRunner.Game.World;

/// <summary>Slides a backdrop surface's texture left at a rate tied to the world speed; the ground five times the sky.</summary>
public sealed class BGMovement : Component
{
    /// <summary>World speed divisor of the sky's rate, per unit of surface scale.</summary>
    private const float SkyDivisor = 2.5f;

    /// <summary>World speed divisor of the ground's rate, per unit of surface scale.</summary>
    private const float GroundDivisor = 0.5f;

    public BG bg;
    public TexturedSurface? meshRenderer;

    /// <summary>Texture widths per second.</summary>
    public float speed;

    protected override void OnCreated()
    {
        meshRenderer = GetComponent<TexturedSurface>();
        speed = 0;
    }

    protected override void OnFrame()
    {
        var gameSpeed = GameManager.Instance?.gameSpeed ?? 0f;
        var sx = Owner.Transform.LocalScale.X;
        switch (bg)
        {
            case BG.sky:
                // The sky only decorates: reduced motion holds it; the ground keeps showing the run's speed.
                speed = PlayerPreferences.ReducedMotion(Stage.Services.Store) ? 0 : gameSpeed / (sx * SkyDivisor);
                break;
            case BG.ground:
                speed = gameSpeed / (sx * GroundDivisor);
                break;
        }

        if (meshRenderer is not null)
        {
            var material = meshRenderer.Material;
            material.Offset += new Vector2(speed * DeltaTime, 0);
        }
    }
}
