using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Engine.Physics;

/// <summary>
/// Base of every collider shape. A collider belongs to the nearest rigid body on its object or above it; without
/// one it is static. Enabled colliders of active objects take part in the physics world and its queries.
/// </summary>
public abstract class Collider : Behaviour
{
    [Serialized] private bool _isTrigger;
    internal ColliderRecord? _record;
    private PhysicsWorld? _world;

    /// <summary>A trigger reports overlaps (trigger enter, stay, exit) instead of colliding.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            GeometryChanged();
        }
    }

    /// <summary>The rigid body this collider moves with: the nearest one on its object or a parent; null when static.</summary>
    public Rigidbody? AttachedRigidbody => _record?.Body.Rigidbody ?? FindRigidbody();

    internal Rigidbody? FindRigidbody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.SceneObject.ActiveInHierarchy) return rb;
        }
        return null;
    }

    /// <summary>The shape's axis-aligned box in the collider's own space, before scale.</summary>
    internal abstract Bounds LocalBounds { get; }

    /// <summary>The world-space axis-aligned box around the collider.</summary>
    public Bounds Bounds
    {
        get
        {
            var local = LocalBounds;
            var m = Transform.LocalToWorldMatrix;
            var c = Vector3.Transform(local.Center, m);
            var e = local.Extents;
            // extents of a transformed box: |M| * e
            var ext = new Vector3(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
            return new Bounds(c, ext * 2f);
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        var local = WorldToShape(position, out var scale);
        var p = ClosestPointLocal(local, scale);
        return ShapeToWorld(p);
    }

    /// <summary>The point of <see cref="Bounds"/> nearest to <paramref name="position"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position) => Bounds.ClosestPoint(position);

    /// <summary>Closest point in the collider's unscaled-rotation frame (origin at the transform, axes of its rotation, units scaled).</summary>
    internal abstract Vector3 ClosestPointLocal(Vector3 p, Vector3 scale);

    private Vector3 WorldToShape(Vector3 world, out Vector3 scale)
    {
        scale = AbsScale;
        return Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
    }

    private Vector3 ShapeToWorld(Vector3 p) => Transform.Position + Vector3.Transform(p, Transform.Rotation);

    internal Vector3 AbsScale => Vector3.Abs(Transform.LossyScale);

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var world = PhysicsWorld.ForComponent(this);
        return world is not null && world.RaycastCollider(this, ray, maxDistance, out hit);
    }

    protected internal override void OnEnable()
    {
        _world = PhysicsWorld.ForComponent(this);
        _world?.AddCollider(this);
    }

    protected internal override void OnDisable()
    {
        _world?.RemoveCollider(this);
        _world = null;
    }

    /// <summary>Size, centre or kind changed: rebuild the shape before the next step or query.</summary>
    protected void GeometryChanged() => _record?.MarkDirty();

    protected internal override void OnCloned(Component source) => _record = null;
}
