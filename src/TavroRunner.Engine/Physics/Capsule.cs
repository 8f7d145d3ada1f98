/*
 * Tests capsule overlap by comparing the distance between two core segments with the sum of the
 * radii. Build derives the segment from a centre and full size, then Overlaps compares squares,
 * which needs no square root. Capsules that only touch do not overlap.
 */
using System.Numerics;

namespace TavroRunner.Engine.Physics;

/// <summary>A capsule in world space: the segment between two points, thickened by a radius.</summary>
public readonly record struct Capsule(Vector2 A, Vector2 B, float Radius)
{
    public static Capsule Build(Vector2 center, float radius, float height, CapsuleAxis axis)
    {
        // Each cap takes one radius: height 1 and radius 0.22 leave 0.28. A height under twice the
        // radius gives 0, a circle.
        var half = Math.Max(0, height / 2 - radius);
        var along = axis == CapsuleAxis.Vertical ? new Vector2(0, half) : new Vector2(half, 0);
        return new Capsule(center - along, center + along, radius);
    }

    public bool Overlaps(Capsule other) => SegmentDistanceSquared(A, B, other.A, other.B) < (Radius + other.Radius) * (Radius + other.Radius);

    private static float SegmentDistanceSquared(Vector2 p1, Vector2 q1, Vector2 p2, Vector2 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector2.Dot(d1, d1);
        var e = Vector2.Dot(d2, d2);
        var f = Vector2.Dot(d2, r);
        float s, t;
        if (a <= 1e-9f && e <= 1e-9f)
        {
            return Vector2.DistanceSquared(p1, p2);
        }

        // A segment shrunk to a point has no direction, and dividing by its squared length would
        // blow up.
        if (a <= 1e-9f)
        {
            s = 0;
            t = Math.Clamp(f / e, 0, 1);
        }
        else
        {
            var c = Vector2.Dot(d1, r);
            if (e <= 1e-9f)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0, 1);
            }
            else
            {
                var b = Vector2.Dot(d1, d2);
                var denom = a * e - b * b;
                // Near-parallel segments make denom vanish, so s starts at 0 and t follows from
                // it.
                s = denom > 1e-9f ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                // Clamping t moves the second point to an end, so s is solved again for that end.
                if (t < 0)
                {
                    t = 0;
                    s = Math.Clamp(-c / a, 0, 1);
                }
                else if (t > 1)
                {
                    t = 1;
                    s = Math.Clamp((b - c) / a, 0, 1);
                }
            }
        }

        return Vector2.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }
}
