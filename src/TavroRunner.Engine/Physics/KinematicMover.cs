using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;

namespace TavroRunner.Engine.Physics;

/// <summary>
/// Moves its object by explicit steps, stopping at solid boxes. It stands on ground when its last move ended
/// on top of one. Its capsule (radius, height) is the shape it touches trigger volumes with.
/// </summary>
[Cloneable]
public sealed partial class KinematicMover : Component
{
    /// <summary>
    /// How far, in world units, a side of the mover may reach into a solid and still count as only touching it:
    /// rounding leaves a mover that landed (or ran into a wall) a hair inside that face, which must not make the
    /// next move across it push the mover out through the solid's far side.
    /// </summary>
    private const float ContactSkin = 1e-4f;

    public float Radius { get; set => SetChecked(ref field, value); } = 0.22f;

    public float Height { get; set => SetChecked(ref field, value); } = 1f;

    /// <summary>Centre of the shape in the object's local units.</summary>
    public Vector2 Center { get; set => SetChecked(ref field, value); } = new(0, 0.5f);

    /// <summary>The last <see cref="Move"/>, whatever its direction, ended on top of a solid box.</summary>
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
        if (delta.Y != 0)
        {
            transform.WorldPosition += new Vector2(0, Sweep(delta.Y, vertical: true));
        }

        if (delta.X != 0)
        {
            transform.WorldPosition += new Vector2(Sweep(delta.X, vertical: false), 0);
        }

        // Where the move ended, not whether it went down: a still frame (a frame time of 0) or a step along the
        // ground must leave a standing mover standing, or a lift asked for on the next frame is lost.
        IsGrounded = delta.Y <= 0 && RestsOnSolid();
    }

    private bool RestsOnSolid()
    {
        var box = WorldBox;
        var solids = Stage.Physics.Solids;
        for (var i = 0; i < solids.Count; i++)
        {
            if (Meets(solids[i]) && solids[i].WorldBounds is var s && OverlapsAcross(box, s, vertical: true)
                && Math.Abs(box.Y - s.Bottom) <= ContactSkin)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// How far along one axis the mover may go: its box sweeps the whole way, so a long step (a hitch, a fast
    /// fall) stops at the first face it meets instead of passing through a thin solid. A solid the mover
    /// already sits in pushes it out to the face it is heading for, as before.
    /// </summary>
    private float Sweep(float distance, bool vertical)
    {
        var box = WorldBox;
        var (start, end) = vertical ? (box.Y, box.Bottom) : (box.X, box.Right);
        var allowed = distance;
        var solids = Stage.Physics.Solids;
        for (var i = 0; i < solids.Count; i++)
        {
            if (!Meets(solids[i]))
            {
                continue;
            }

            var s = solids[i].WorldBounds;
            if (!OverlapsAcross(box, s, vertical))
            {
                continue;
            }

            var (solidStart, solidEnd) = vertical ? (s.Y, s.Bottom) : (s.X, s.Right);
            if (distance < 0 && solidStart < end && solidEnd > start + distance)
            {
                allowed = Math.Max(allowed, solidEnd - start);
            }
            else if (distance > 0 && solidEnd > start && solidStart < end + distance)
            {
                allowed = Math.Min(allowed, solidStart - end);
            }
        }

        return allowed;
    }

    private bool Meets(SolidBox solid) => solid.IsActiveAndEnabled && solid.Owner != Owner;

    /// <summary>Whether the boxes overlap across the axis of a move, by more than the contact skin.</summary>
    private static bool OverlapsAcross(RectF box, RectF s, bool vertical) => vertical
        ? box.X < s.Right - ContactSkin && s.X + ContactSkin < box.Right
        : box.Y < s.Bottom - ContactSkin && s.Y + ContactSkin < box.Bottom;
}
