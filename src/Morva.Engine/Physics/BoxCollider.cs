/*
 * Supplies a box's bounds and nearest point in local space, and reports each change of centre or
 * size so that the shape is rebuilt.
 */
using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Engine.Physics;

/// <summary>A box given by its centre and size in the object's own space.</summary>
public sealed class BoxCollider : Collider
{
    [Serialized] private Vector3 _center;
    [Serialized] private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; GeometryChanged(); } }
    public Vector3 Size { get => _size; set { _size = Vector3.Abs(value); GeometryChanged(); } }

    internal override Bounds LocalBounds => new(_center, _size);

    internal override Vector3 ClosestPointLocal(Vector3 p, Vector3 scale)
    {
        // The point comes with rotation already removed, so each axis can be clamped on its own; a
        // point inside is unchanged.
        var half = _size * scale * 0.5f;
        var c = _center * scale;
        return Vector3.Clamp(p, c - half, c + half);
    }
}
