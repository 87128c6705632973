/*
 * Stores a sphere's local centre and radius, reports both setters' changes through
 * GeometryChanged, and answers bounds and closest-point queries.
 */
using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Engine.Physics;

/// <summary>A sphere given by its centre and radius in the object's own space (scaled by the largest axis).</summary>
public sealed class SphereCollider : Collider
{
    [Serialized] private Vector3 _center;
    [Serialized] private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; GeometryChanged(); } }
    public float Radius { get => _radius; set { _radius = MathF.Abs(value); GeometryChanged(); } }

    internal override Bounds LocalBounds => new(_center, new Vector3(_radius * 2f));

    /// <summary>
    /// Largest axis wins, so the shape stays round: radius 0.5 at scale (1, 3, 2) gives 1.5.
    /// </summary>
    internal static float ScaledRadius(float r, Vector3 scale) => r * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));

    internal override Vector3 ClosestPointLocal(Vector3 p, Vector3 scale)
    {
        var c = _center * scale;
        float r = ScaledRadius(_radius, scale);
        var d = p - c;
        // Points inside come back unchanged, which also keeps a zero-length d from being
        // normalized.
        return d.LengthSquared() <= r * r ? p : c + d.Normalized() * r;
    }
}
