/*
 * Stores position, scale and rotation relative to the parent, and works out world values on each
 * read by recursing up the parent chain. Nothing is cached, so a moved parent shows at once in its
 * descendants, at a cost that grows with depth. TransformPoint scales, rotates, then translates;
 * InverseTransformPoint undoes those steps in reverse order.
 */
using System.Numerics;

namespace TavroRunner.Engine.Core;

/// <summary>Placement of a scene object in the x-y plane, relative to its parent.</summary>
public sealed class Transform
{
    private readonly SceneObject _owner;
    private Vector2 _localPosition;
    private Vector2 _localScale = Vector2.One;
    private float _rotationDegrees;

    internal Transform(SceneObject owner) => _owner = owner;

    public Vector2 LocalPosition
    {
        get => _localPosition;
        set { _owner.CheckThread(); _localPosition = value; }
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set { _owner.CheckThread(); _localScale = value; }
    }

    /// <summary>Counter-clockwise rotation about the axis pointing at the viewer, in degrees.</summary>
    public float RotationDegrees
    {
        get => _rotationDegrees;
        set { _owner.CheckThread(); _rotationDegrees = value; }
    }

    public Vector2 WorldPosition
    {
        get
        {
            var parent = _owner.Parent;
            return parent is null ? _localPosition : parent.Transform.TransformPoint(_localPosition);
        }
        set
        {
            // Solves for the local position under the current parent, then goes through
            // LocalPosition so the thread check still applies.
            var parent = _owner.Parent;
            LocalPosition = parent is null ? value : parent.Transform.InverseTransformPoint(value);
        }
    }

    /// <summary>
    /// Scales multiply axis by axis and take no account of rotation: (3, 1) under (2, 1) gives (6,
    /// 1).
    /// </summary>
    public Vector2 WorldScale
    {
        get
        {
            var parent = _owner.Parent;
            return parent is null ? _localScale : parent.Transform.WorldScale * _localScale;
        }
    }

    public float WorldRotationDegrees
    {
        get
        {
            var parent = _owner.Parent;
            return parent is null ? _rotationDegrees : parent.Transform.WorldRotationDegrees + _rotationDegrees;
        }
    }

    /// <summary>Maps a point from this object's local space to world space.</summary>
    public Vector2 TransformPoint(Vector2 local)
    {
        var scaled = local * WorldScale;
        var rotated = Rotate(scaled, WorldRotationDegrees);
        return WorldPosition + rotated;
    }

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        // With this object at (10, 0), turned 90 degrees and scaled by 2, world (10, 2) becomes
        // (0, 2), then (2, 0), then local (1, 0).
        var relative = Rotate(world - WorldPosition, -WorldRotationDegrees);
        var scale = WorldScale;
        // A zero scale has no inverse, so that axis yields 0 rather than infinity or NaN.
        return new Vector2(scale.X == 0 ? 0 : relative.X / scale.X, scale.Y == 0 ? 0 : relative.Y / scale.Y);
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0)
        {
            return v;
        }

        var radians = degrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(radians);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    /// <summary>
    /// Writes the fields directly, without the setters' thread check; Spawn makes that check before
    /// it clones.
    /// </summary>
    internal void CopyFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localScale = other._localScale;
        _rotationDegrees = other._rotationDegrees;
    }
}
