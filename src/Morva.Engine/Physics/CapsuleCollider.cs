/*
 * Describes a capsule as a straight segment along one local axis with a radius around it. Scaled
 * turns the stored size into that form, both for ClosestPointLocal and for the shape
 * ColliderRecord builds. Setters report changes so that the shape is rebuilt.
 */
using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Engine.Physics;

/// <summary>A capsule: a radius swept along an axis (0 = x, 1 = y, 2 = z); <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    [Serialized] private Vector3 _center;
    [Serialized] private float _radius = 0.5f;
    [Serialized] private float _height = 2f;
    [Serialized] private int _direction = 1;

    public Vector3 Center { get => _center; set { _center = value; GeometryChanged(); } }
    public float Radius { get => _radius; set { _radius = MathF.Abs(value); GeometryChanged(); } }
    public float Height { get => _height; set { _height = MathF.Abs(value); GeometryChanged(); } }

    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "capsule direction is 0 (x), 1 (y) or 2 (z)");
            _direction = value;
            GeometryChanged();
        }
    }

    internal Vector3 Axis => _direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };

    internal override Bounds LocalBounds
    {
        get
        {
            var size = new Vector3(_radius * 2f);
            // A height below the diameter counts as the diameter, which leaves a sphere.
            float h = MathF.Max(_height, _radius * 2f);
            size = _direction switch { 0 => size with { X = h }, 2 => size with { Z = h }, _ => size with { Y = h } };
            return new Bounds(_center, size);
        }
    }

    /// <summary>Radius and half the length of the straight part after scaling.</summary>
    internal void Scaled(Vector3 scale, out float radius, out float halfLength)
    {
        float axisScale = _direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
        // The cross-section must stay round, so the larger of the two crosswise scales is used.
        // Radius 0.5 and height 2 along y at scale (1, 3, 2) give radius 1 and half length 3 - 1 =
        // 2.
        float across = _direction switch { 0 => MathF.Max(scale.Y, scale.Z), 2 => MathF.Max(scale.X, scale.Y), _ => MathF.Max(scale.X, scale.Z) };
        radius = _radius * across;
        halfLength = MathF.Max(0f, _height * axisScale * 0.5f - radius);
    }

    internal override Vector3 ClosestPointLocal(Vector3 p, Vector3 scale)
    {
        Scaled(scale, out var r, out var half);
        var c = _center * scale;
        var a = c - Axis * half;
        var b = c + Axis * half;
        var ab = b - a;
        // Finds the nearest point on the segment; with no straight part both ends coincide, and 0
        // avoids dividing by zero.
        float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        var q = a + ab * t;
        var d = p - q;
        // Inside, the point itself is the answer; outside, it is pulled to the surface, one radius
        // from the segment.
        return d.LengthSquared() <= r * r ? p : q + d.Normalized() * r;
    }
}
