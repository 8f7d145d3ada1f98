using System.Numerics;
using TavroRunner.Engine.Core;

namespace TavroRunner.Engine.Rendering;

/// <summary>
/// Where each drawn thing of the world was before the latest step, so a display faster than the steps can
/// draw it part of the way from there to where it is now instead of showing each step twice or thrice. A
/// thing that jumped further than <see cref="MaxBlendUnits"/> in one step (a recycled object, a respawn)
/// is drawn where it is.
/// </summary>
public sealed class MotionHistory
{
    /// <summary>The furthest a thing can move in one step and still be drawn between its two places, in world units.</summary>
    public const float MaxBlendUnits = 1f;

    /// <summary>The furthest a texture can scroll in one step and still be blended, in texture widths.</summary>
    private const float MaxBlendOffset = 0.25f;

    private readonly Dictionary<Component, (Vector2 Position, Vector2 Offset)> _before = new(ReferenceEqualityComparer.Instance);

    /// <summary>Notes where every sprite and textured surface of the live world is now; call it just before a step.</summary>
    public void Capture(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        _before.Clear();
        foreach (var obj in stage.Objects)
        {
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case SpriteRenderer renderer:
                        _before[renderer] = (obj.Transform.WorldPosition, Vector2.Zero);
                        break;
                    case TexturedSurface surface:
                        _before[surface] = (obj.Transform.WorldPosition, surface.Material.Offset);
                        break;
                }
            }
        }
    }

    /// <summary>Where to draw <paramref name="drawn"/>, <paramref name="blend"/> of the way from its place before the step to <paramref name="now"/>.</summary>
    internal Vector2 Position(Component drawn, Vector2 now, float blend) =>
        _before.TryGetValue(drawn, out var before) ? Between(before.Position, now, blend, MaxBlendUnits) : now;

    internal Vector2 Offset(TexturedSurface surface, Vector2 now, float blend) =>
        _before.TryGetValue(surface, out var before) ? Between(before.Offset, now, blend, MaxBlendOffset) : now;

    // Written out rather than Vector2.Lerp, whose fused multiply-add the code compiled ahead cannot assume: every
    // method drawing the world would be compiled again at start on a processor that has one.
    private static Vector2 Between(Vector2 before, Vector2 now, float blend, float furthest) =>
        Vector2.DistanceSquared(before, now) <= furthest * furthest ? before + ((now - before) * blend) : now;
}
