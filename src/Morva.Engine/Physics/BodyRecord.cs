/*
 * Ties one scene transform to one Jitter2 body and carries state both ways. The constructor
 * creates and places the body and makes it static, or lets Configure choose kinematic or dynamic.
 * Around each world step, PreStep turns collected forces and kinematic targets into velocities,
 * and WriteBack brings the result to the transform. Both need a Rigidbody, so they must not be
 * called on a static record. Cached holds the last agreed matrix, which WriteBack uses to notice a
 * resting body that was carried along.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Morva.Engine.Scenes;

namespace Morva.Engine.Physics;

/// <summary>
/// One body of the physics world: a rigid body component with the colliders that move with it, or a single
/// static collider.
/// </summary>
internal sealed class BodyRecord
{
    private readonly World _world;
    public readonly RigidBody Body;
    public readonly Rigidbody? Rigidbody;
    public readonly Transform Transform;
    public readonly List<ColliderRecord> Colliders = new(1);
    private Matrix4x4 _cached;
    public int Depth;
    /// <summary>Colliders of rigid bodies at or below this body's object (counted when the hierarchy changes).</summary>
    public int Below;

    // the world keeps the cached poses of all bodies side by side, so that checking them all is quick
    internal Matrix4x4[]? SyncArray;
    /// <summary>
    /// While this is -1 its unsigned form exceeds the length of any array, so the Cached setter
    /// writes only the local copy.
    /// </summary>
    internal int SyncIndex = -1;

    /// <summary>The transform's world matrix when the body was last placed from or written to it.</summary>
    public Matrix4x4 Cached
    {
        get => _cached;
        set
        {
            _cached = value;
            if (SyncArray is { } a && (uint)SyncIndex < (uint)a.Length) a[SyncIndex] = value;
        }
    }
    /// <summary>
    /// -1 equals no positive step time, so the first PreStep of a dynamic body sets the damping.
    /// </summary>
    private float _dampingDt = -1f, _dampingDrag = -1f, _dampingAngular = -1f;

    /// <summary>
    /// Mass is not set here or in Configure; MassChanged does that.
    /// </summary>
    public BodyRecord(World world, Transform transform, Rigidbody? rigidbody)
    {
        _world = world;
        Transform = transform;
        Rigidbody = rigidbody;
        Body = world.CreateRigidBody();
        Body.Tag = this;
        JitterReserve.Body(Body, rigidbody is null ? 2 * JitterReserve.PerBody : JitterReserve.PerBody);
        UpdateDepth();
        PlaceAtTransform();
        if (rigidbody is null) Body.MotionType = MotionType.Static;
        else Configure();
    }

    /// <summary>
    /// Counts the ancestors: 0 for a root, 2 for a grandchild. The value is stored, so it has to be
    /// updated again after a change of parent.
    /// </summary>
    public void UpdateDepth()
    {
        int depth = 0;
        for (var t = Transform.Parent; t is not null; t = t.Parent) depth++;
        Depth = depth;
    }

    /// <summary>
    /// Reads the component, whereas the velocity setters test the body's motion type, which follows
    /// the component only once Configure has run.
    /// </summary>
    public bool IsDynamic => Rigidbody is not null && !Rigidbody.IsKinematic;
    public bool IsAwake => Body.IsActive;

    /// <summary>
    /// Only position and rotation reach the body; scale goes into the shapes when ColliderRecord
    /// builds them.
    /// </summary>
    public void PlaceAtTransform()
    {
        Body.Position = Transform.Position.J();
        Body.Orientation = Transform.Rotation.J();
        Cached = Transform.LocalToWorldMatrix;
    }

    public void Configure()
    {
        var rb = Rigidbody;
        if (rb is null) return;
        Body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        Body.AffectedByGravity = rb.UseGravity;
        var c = rb.Constraints;
        var axes = MotionAxes.None;
        // The constraints name frozen axes but Jitter2 wants the allowed ones, so each flag that
        // is not set adds its axis. FreezePositionY alone leaves five axes free.
        if ((c & RigidbodyConstraints.FreezePositionX) == 0) axes |= MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) == 0) axes |= MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) == 0) axes |= MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) == 0) axes |= MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) == 0) axes |= MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) == 0) axes |= MotionAxes.AngularZ;
        Body.AllowedMotion = axes;
        // A body that turns kinematic would otherwise keep the velocity it had while dynamic.
        if (rb.IsKinematic)
        {
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
        }
        // A sleeping body would not respond to changed gravity or newly freed axes until something
        // else woke it.
        WakeUp();
    }

    public void MassChanged()
    {
        if (Rigidbody is null) return;
        Body.SetMassInertia(Rigidbody.Mass);
        if (Body.MotionType == MotionType.Dynamic) WakeUp();
    }

    /// <summary>Room for that many colliders, each one shape, on this body.</summary>
    public void ReserveColliders(int count)
    {
        if (Colliders.Capacity >= count) return;
        Colliders.Capacity = count;
        JitterReserve.Shapes(Body, count);
    }

    /// <summary>
    /// Preserve leaves mass and inertia untouched, so MassChanged has to follow if they are to fit
    /// the new shapes.
    /// </summary>
    public void AddShapes(ColliderRecord record)
    {
        foreach (var s in record.Shapes) Body.AddShape(s, MassInertiaUpdateMode.Preserve);
    }

    /// <summary>
    /// Must run before ColliderRecord.BuildShapes, which clears the list walked here and reuses a
    /// kept shape only once it is off its body.
    /// </summary>
    public void RemoveShapes(ColliderRecord record)
    {
        foreach (var s in record.Shapes) Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
    }

    public Vector3 GetVelocity() => Body.Velocity.V();
    public Vector3 GetAngularVelocity() => Body.AngularVelocity.V();

    /// <summary>
    /// Ignored for static and kinematic bodies; PreStep sets a kinematic body's velocity from its
    /// move targets.
    /// </summary>
    public void SetVelocity(Vector3 v)
    {
        if (Body.MotionType != MotionType.Dynamic) return;
        Body.Velocity = v.J();
        WakeUp();
    }

    public void SetAngularVelocity(Vector3 v)
    {
        if (Body.MotionType != MotionType.Dynamic) return;
        Body.AngularVelocity = v.J();
        WakeUp();
    }

    /// <summary>
    /// Uses the inverse inertia in world axes, so the torque must be in world space too; the result
    /// is an angular acceleration.
    /// </summary>
    public Vector3 InverseInertiaTimes(Vector3 torque)
    {
        var t = torque.J();
        var inv = Body.Data.InverseInertiaWorld;
        return JVector.Transform(t, inv).V();
    }

    public void WakeUp()
    {
        if (Body.MotionType != MotionType.Static && !Body.IsActive) Body.SetActivationState(true);
    }

    public void Sleep()
    {
        if (Body.IsActive) Body.SetActivationState(false);
    }

    /// <summary>Applies the forces, drag and kinematic moves collected since the last step.</summary>
    public void PreStep(float dt)
    {
        var rb = Rigidbody!;
        if (rb.IsKinematic)
        {
            // The velocity that covers the remaining way in exactly one step: 0.5 units at a dt of
            // 0.02 gives 25 per second. Without a target the body stands still.
            Body.Velocity = rb._movePosition is { } p ? ((p - Transform.Position) / dt).J() : JVector.Zero;
            if (rb._moveRotation is { } q)
            {
                // The world-space turn that leads from the current rotation to the target.
                var delta = Quaternion.Normalize(q * Quaternion.Inverse(Transform.Rotation));
                // A quaternion and its negative are the same rotation. A W of -0.707 would read as
                // a 270 degree turn; negated, it is 90 degrees the other way.
                if (delta.W < 0) delta = Quaternion.Negate(delta);
                float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                // This is the sine of half the angle, the length of the vector part, so dividing
                // by it gives a unit axis. Near zero there is no usable axis and the spin becomes
                // zero.
                float s = MathF.Sqrt(MathF.Max(1f - delta.W * delta.W, 0f));
                var axis = s > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / s : Vector3.Zero;
                Body.AngularVelocity = (axis * (angle / dt)).J();
            }
            else Body.AngularVelocity = JVector.Zero;
            rb._velocityBeforeStep = Body.Velocity.V();
            return;
        }

        if (rb._force != Vector3.Zero)
        {
            // Force 10 on mass 2 for 0.02 seconds adds 0.1 to the velocity. The force is then
            // cleared, so it acts for one step only.
            Body.Velocity += (rb._force * (dt / rb.Mass)).J();
            rb._force = Vector3.Zero;
        }
        if (rb._torque != Vector3.Zero)
        {
            Body.AngularVelocity += (InverseInertiaTimes(rb._torque) * dt).J();
            rb._torque = Vector3.Zero;
        }
        // Added without the inertia, unlike torque, so the same value turns light and heavy bodies
        // alike.
        if (rb._angularAcceleration != Vector3.Zero)
        {
            Body.AngularVelocity += (rb._angularAcceleration * dt).J();
            rb._angularAcceleration = Vector3.Zero;
        }
        // Damping is a share per step, so it depends on dt as well as drag: drag 0.5 at 0.02 gives
        // 0.01. It is set again only when one of the three inputs changes.
        if (dt != _dampingDt || rb.Drag != _dampingDrag || rb.AngularDrag != _dampingAngular)
        {
            _dampingDt = dt; _dampingDrag = rb.Drag; _dampingAngular = rb.AngularDrag;
            Body.Damping = (Math.Clamp(rb.Drag * dt, 0f, 1f), Math.Clamp(rb.AngularDrag * dt, 0f, 1f));
        }
        // Taken after the forces are added, so it is the velocity with which the body enters the
        // step.
        rb._velocityBeforeStep = Body.Velocity.V();
    }

    /// <summary>Writes the simulated pose to the transform; returns whether it moved.</summary>
    public bool WriteBack()
    {
        var rb = Rigidbody!;
        if (rb.IsKinematic)
        {
            // The transform takes the exact target, not the pose the step arrived at, so rounding
            // does not build up. Each target is used once, and the velocities are cleared so the
            // body does not coast on. The body is placed last, when both parts of the pose are
            // final.
            bool moved = false;
            if (rb._movePosition is { } p) { Transform.Position = p; rb._movePosition = null; moved = true; }
            if (rb._moveRotation is { } q) { Transform.Rotation = q; rb._moveRotation = null; moved = true; }
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
            if (moved) PlaceAtTransform();
            return moved;
        }
        if (!Body.IsActive)
        {
            // a resting body under a body that just moved was carried along: it goes back to where it rests
            if (Transform.LocalToWorldMatrix == Cached) return false;
            Transform.SetPositionAndRotation(Body.Position.V(), Body.Orientation.Q());
            return true;
        }
        // An awake body counts as moved even if its pose is unchanged. Cached is not refreshed
        // here; CacheColliders does that.
        Transform.SetPositionAndRotation(Body.Position.V(), Body.Orientation.Q());
        return true;
    }

    /// <summary>
    /// Records the current matrices as the known ones, so that later comparisons do not take the
    /// simulation's own writes for outside moves.
    /// </summary>
    public void CacheColliders()
    {
        Cached = Transform.LocalToWorldMatrix;
        foreach (var c in Colliders) c.Cached = c.Transform == Transform ? Cached : c.Transform.LocalToWorldMatrix;
    }

    public void Destroy() => _world.Remove(Body);
}
