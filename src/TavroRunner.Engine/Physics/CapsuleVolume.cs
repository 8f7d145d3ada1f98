using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Rendering;

namespace TavroRunner.Engine.Physics;

/// <summary>
/// A capsule-shaped collision volume. A trigger volume reports a contact, once, when a kinematic mover
/// starts to overlap it; a plain volume reports nothing and blocks nothing.
/// </summary>
[Cloneable]
public sealed partial class CapsuleVolume : Component
{
    /// <summary>Centre in the object's local units.</summary>
    public Vector2 Center { get; set => SetChecked(ref field, value); }

    public float Radius { get; set => SetChecked(ref field, value); } = 0.5f;

    /// <summary>Full length along <see cref="Axis"/>, caps included, in local units.</summary>
    public float Height { get; set => SetChecked(ref field, value); } = 1f;

    public CapsuleAxis Axis { get; set => SetChecked(ref field, value); } = CapsuleAxis.Vertical;

    public bool IsTrigger { get; set => SetChecked(ref field, value); }

    /// <summary>
    /// Fits centre, radius, height and axis to the bounds of the sprite on the same object: the capsule runs
    /// along the longer side and is as thick as the shorter one. Without a sprite the volume is left as it is.
    /// </summary>
    public void FitToSprite()
    {
        var sprite = Owner.GetComponent<SpriteRenderer>()?.Sprite;
        if (sprite is null)
        {
            return;
        }

        var bounds = sprite.LocalBounds;
        Center = bounds.Center;
        if (bounds.Height >= bounds.Width)
        {
            Axis = CapsuleAxis.Vertical;
            Radius = bounds.Width / 2;
            Height = bounds.Height;
        }
        else
        {
            Axis = CapsuleAxis.Horizontal;
            Radius = bounds.Height / 2;
            Height = bounds.Width;
        }
    }

    /// <summary>The volume in world space; a non-uniform scale scales radius by the cross axis.</summary>
    public Capsule WorldCapsule
    {
        get
        {
            var scale = Vector2.Abs(Owner.Transform.WorldScale);
            var along = Axis == CapsuleAxis.Vertical ? scale.Y : scale.X;
            var across = Axis == CapsuleAxis.Vertical ? scale.X : scale.Y;
            return Capsule.Build(Owner.Transform.TransformPoint(Center), Radius * across, Height * along, Axis);
        }
    }
}
