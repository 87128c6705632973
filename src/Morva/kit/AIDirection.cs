/*
 * Rotates a creature in step with its brain: Start adds Processed as a listener to
 * BrainProcessingEndEvent, and OnDestroy removes it. The brain raises that event while a look
 * request stands or a move is still under way, so an idle creature is not turned. Each call
 * refreshes newDirection when there is something to face, then rotates the body, or the transform
 * when no body is alive.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Turns a creature's body at the end of each brain step: to its look request, its movement or its target.</summary>
public class AIDirection : SceneComponent
{
    public AIBrain? ConnectedBrain;
    public bool VelocityRotation;
    public bool TweenRotate;
    public float RotationSpeed = 3f;
    public bool LockX;
    public bool LockY;
    public bool LockZ;
    public Quaternion newDirection = Quaternion.Identity;

    private AIBrain? _subscribed;
    private Action? _processed;

    protected override void Start()
    {
        newDirection = Transform.Rotation;
        if (!ConnectedBrain.IsAlive())
        {
            KitWarnings.Once(this, nameof(ConnectedBrain));
            return;
        }
        _processed ??= Processed;
        // Kept apart from the public ConnectedBrain, which can be reassigned, so that the listener
        // comes off the brain it was added to.
        _subscribed = ConnectedBrain;
        ConnectedBrain.BrainProcessingEndEvent.AddListener(_processed);
    }

    protected override void OnDestroy()
    {
        if (_subscribed.IsAlive() && _processed is not null) _subscribed.BrainProcessingEndEvent.RemoveListener(_processed);
    }

    /// <summary>The facing step: picks the direction to face and turns to it (gradually with <see cref="TweenRotate"/>).</summary>
    public void Processed()
    {
        var brain = ConnectedBrain;
        if (!brain.IsAlive()) return;
        var body = brain.Movement.IsAlive() ? brain.Movement.Body : null;
        if (!body.IsAlive()) body = null;
        bool flying = brain.Flying;
        Vector3 f = Vector3.Zero;
        bool face = false;
        if (brain.LookTarget != Vector3.Zero)
        {
            f = brain.LookTarget;
            if (!flying) f.Y = 0f;
            face = true;
        }
        else if (brain.LastMovementDirection.LengthSquared() > 0.1f)
        {
            if (VelocityRotation)
            {
                var v = body?.Velocity ?? Vector3.Zero;
                if (v.LengthSquared() > 0.1f)
                {
                    f = flying ? v : v with { Y = 0f };
                    face = true;
                }
            }
            else
            {
                // The brain stores this direction before flattening it for its own move, so height
                // from a push has to be removed here too.
                f = brain.LastMovementDirection;
                if (!flying) f.Y = 0f;
                face = true;
            }
        }
        else
        {
            var d = brain.MoveTarget - brain.Transform.Position;
            if (d.LengthSquared() > 0f)
            {
                f = flying ? d.Normalized() : d with { Y = 0f };
                face = true;
            }
        }
        // A look straight up flattens to zero unless flying and gives no heading; newDirection
        // then keeps its last value and a tween goes on towards it.
        if (face && f.LengthSquared() > 1e-12f) newDirection = EngineMath.LookRotation(f, EngineMath.Up);
        var current = body?.Rotation ?? Transform.Rotation;
        // With a fixed step of 0.02 s and speed 3, each call covers 6% of the remaining turn, so
        // it slows as it closes in.
        var rotation = TweenRotate
            ? Quaternion.Slerp(current, newDirection, Math.Clamp(Time.FixedDeltaTime * RotationSpeed, 0f, 1f))
            : newDirection;
        // A locked axis is set to angle 0, not held at its present angle.
        if (LockX || LockY || LockZ)
        {
            var e = EngineMath.ToEuler(rotation);
            rotation = EngineMath.Euler(LockX ? 0f : e.X, LockY ? 0f : e.Y, LockZ ? 0f : e.Z);
        }
        if (body is not null) body.Rotation = rotation;
        else Transform.Rotation = rotation;
    }
}
