/*
 * Keeps one hinge component matched by a Jitter2 constraint. Changes only set a flag through
 * MarkDirty, and Ensure compares that flag and the two bodies with what the constraint was built
 * from, rebuilding it when they differ. Release removes the constraint and leaves the record
 * dirty, so a later Ensure starts afresh. Ensure has to run before the step that should feel the
 * change.
 */
using Jitter2;
using Jitter2.Dynamics.Constraints;
using Morva.Engine.Scenes;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Morva.Engine.Physics;

/// <summary>A hinge as the physics world holds it; the constraint is (re)made lazily before a step.</summary>
internal sealed class JointRecord
{
    private readonly World _world;
    public readonly HingeJoint Component;
    public JHinge? Joint;
    public BodyRecord? Body1, Body2;
    /// <summary>
    /// Starts true so that the first Ensure builds the constraint.
    /// </summary>
    public bool Dirty = true;
    private bool _warned;

    public JointRecord(World world, HingeJoint component)
    {
        _world = world;
        Component = component;
    }

    public void MarkDirty() => Dirty = true;

    /// <summary>
    /// HingeAngle is in radians, so a quarter turn of about 1.571 comes out as 90; without a
    /// constraint it is 0.
    /// </summary>
    public float Angle => Joint is null ? 0f : (float)Joint.HingeAngle.Angle * EngineMath.Rad2Deg;

    /// <summary>Makes the constraint from the bodies' current poses when something changed.</summary>
    public void Ensure()
    {
        var own = Component.SceneObject.GetComponent<Rigidbody>()?._record;
        var connected = Component.ConnectedBody;
        BodyRecord? other = null;
        if (connected.IsAlive())
        {
            other = connected._record;
            if (other is null) { Release(); return; } // the connected body is not simulated right now
        }
        if (own is null)
        {
            if (!_warned) { Debug.LogWarning($"HingeJoint on '{Component.Name}' needs a Rigidbody on the same object"); _warned = true; }
            Release();
            return;
        }
        // A body that was re-created has a new record, so comparing the records catches it even
        // when nothing was marked dirty.
        if (!Dirty && Joint is not null && own == Body1 && other == Body2) return;
        Release();
        Body1 = own;
        Body2 = other;
        var t = Component.Transform;
        var center = t.TransformPoint(Component.Anchor);
        var axis = t.TransformDirection(Component.Axis).Normalized();
        if (axis == System.Numerics.Vector3.Zero) axis = t.Right;
        // Limits entered backwards are sorted: Min 90 and Max -45 give a range of -45 to 90.
        var limit = Component.UseLimits
            ? AngularLimit.FromDegree(MathF.Min(Component.Limits.Min, Component.Limits.Max), MathF.Max(Component.Limits.Min, Component.Limits.Max))
            : AngularLimit.Full;
        var body2 = other?.Body ?? _world.NullBody;
        Joint = new JHinge(_world, own.Body, body2, center.J(), axis.J(), limit, JointDrive.None);
        if (!Component.AutoConfigureConnectedAnchor)
        {
            var ca = Component.ConfiguredConnectedAnchor;
            var worldAnchor = connected.IsAlive() ? connected.Transform.TransformPoint(ca) : ca;
            Joint.BallSocket.Anchor2 = worldAnchor.J();
        }
        own.WakeUp();
        other?.WakeUp();
        // Cleared last, because Release above sets it.
        Dirty = false;
    }

    public void Release()
    {
        if (Joint is not null)
        {
            try { Joint.Remove(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        Joint = null;
        Body1 = Body2 = null;
        Dirty = true;
    }
}
