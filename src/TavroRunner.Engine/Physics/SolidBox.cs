using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;

namespace TavroRunner.Engine.Physics;

/// <summary>An axis-aligned box that kinematic movers cannot pass through (the ground).</summary>
[Cloneable]
public sealed partial class SolidBox : Component
{
    /// <summary>Size in the object's local units.</summary>
    public Vector2 Size { get; set => SetChecked(ref field, value); } = Vector2.One;

    public Vector2 Center { get; set => SetChecked(ref field, value); }

    public RectF WorldBounds
    {
        get
        {
            var scale = Vector2.Abs(Owner.Transform.WorldScale);
            return RectF.FromCenter(Owner.Transform.TransformPoint(Center), Size * scale);
        }
    }
}
