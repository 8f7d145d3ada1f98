using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;

namespace TavroRunner.Engine.Physics;

/// <summary>
/// Moves its object by explicit steps, stopping at solid boxes. It stands on ground when its last move ended
/// on top of one. Its capsule (radius, height) is the shape it touches trigger volumes with.
/// </summary>
public sealed class KinematicMover : Component
{
    public float Radius { get; set; } = 0.22f;

    public float Height { get; set; } = 1f;

    /// <summary>Centre of the shape in the object's local units.</summary>
    public Vector2 Center { get; set; } = new(0, 0.5f);

    /// <summary>The last <see cref="Move"/> ended on top of a solid box.</summary>
    public bool IsGrounded { get; private set; }

    public Capsule WorldCapsule
    {
        get
        {
            var scale = Vector2.Abs(Owner.Transform.WorldScale);
            return Capsule.Build(Owner.Transform.TransformPoint(Center), Radius * scale.X, Height * scale.Y, CapsuleAxis.Vertical);
        }
    }

    private RectF WorldBox
    {
        get
        {
            var c = WorldCapsule;
            var center = (c.A + c.B) / 2;
            var height = Vector2.Distance(c.A, c.B) + c.Radius * 2;
            return RectF.FromCenter(center, new Vector2(c.Radius * 2, height));
        }
    }

    /// <summary>Moves by <paramref name="delta"/> world units: vertically first, then sideways.</summary>
    public void Move(Vector2 delta)
    {
        Owner.CheckThread();
        var transform = Owner.Transform;
        IsGrounded = false;
        var solids = Stage.Physics.Solids;

        if (delta.Y != 0)
        {
            transform.WorldPosition += new Vector2(0, delta.Y);
            var box = WorldBox;
            foreach (var solid in solids)
            {
                if (!solid.IsActiveAndEnabled || solid.Owner == Owner)
                {
                    continue;
                }

                var s = solid.WorldBounds;
                if (!box.Overlaps(s))
                {
                    continue;
                }

                var push = delta.Y < 0 ? s.Bottom - box.Y : s.Y - box.Bottom;
                transform.WorldPosition += new Vector2(0, push);
                box = WorldBox;
                if (delta.Y < 0)
                {
                    IsGrounded = true;
                }
            }
        }

        if (delta.X != 0)
        {
            transform.WorldPosition += new Vector2(delta.X, 0);
            var box = WorldBox;
            foreach (var solid in solids)
            {
                if (!solid.IsActiveAndEnabled || solid.Owner == Owner)
                {
                    continue;
                }

                var s = solid.WorldBounds;
                if (box.Overlaps(s))
                {
                    var push = delta.X < 0 ? s.Right - box.X : s.X - box.Right;
                    transform.WorldPosition += new Vector2(push, 0);
                    box = WorldBox;
                }
            }
        }
    }
}
