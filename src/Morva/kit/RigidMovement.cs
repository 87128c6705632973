/*
 * Drives a rigid body by force and trims its velocity on every physics step. Move only stores a
 * force and the Moving flag; FixedUpdate keeps applying that force until a Move with a short
 * direction clears it. Contacts set Grounded, and a Move that drives the body clears it again.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// A creature's motor: pushes its rigid body with a steady force while moving and keeps the body's speed within
/// the caps, whatever the forces.
/// </summary>
[RequireComponent(typeof(Rigidbody))]
public class RigidMovement : SceneComponent
{
    /// <summary>Below this squared length a move direction stops the motor.</summary>
    public const float MoveThreshold = 0.1f;

    public float AccelerationSpeed = 100f;
    public float Min_Horizontal_Speed = 0.1f;
    public float Max_Horizontal_Speed = 3f;
    public float Max_Vertical_Speed = 3f;
    public float Min_Vertical_Speed = 0.1f;
    public float TurnSpeed = 2f;
    public LayerMask GroundMask = LayerMask.Everything;
    public float GroundedDegrees = 50f;
    public bool Grounded;
    public Rigidbody? Body;
    public bool LockX;
    public bool LockY;
    public bool LockZ;
    public Vector3 Speed;
    public bool Moving;
    public Vector3 MoveForce;
    /// <summary>
    /// Scales both speed caps but not the force: 0.5 turns a cap of 3 into 1.5, and 0 holds the
    /// body still.
    /// </summary>
    public float MaxSpeedDampen = 1f;

    protected override void Start()
    {
        if (!Body.IsAlive()) Body = GetComponent<Rigidbody>();
        if (!Body.IsAlive()) KitWarnings.Once(this, nameof(Body));
    }

    public void Move(Vector3 direction) => Move(direction, AccelerationSpeed);

    public void Move(Vector3 direction, float speed)
    {
        // Compared with the squared length, so (0.3, 0, 0) gives 0.09 and stops the push. The test
        // precedes the axis locks, so a direction they reduce to zero still counts as moving.
        if (direction.LengthSquared() < MoveThreshold)
        {
            Moving = false;
            MoveForce = Vector3.Zero;
            return;
        }
        if (LockX) direction.X = 0f;
        if (LockY) direction.Y = 0f;
        if (LockZ) direction.Z = 0f;
        Moving = true;
        MoveForce = direction * speed;
        Grounded = false;
    }

    public void DampenSpeed(float newSpeed) => MaxSpeedDampen = newSpeed;

    protected override void OnCollisionStay(Collision collision)
    {
        if (collision.ContactCount == 0) return;
        // Reads the first contact only: at 50 degrees a floor or gentle slope counts as ground, a
        // vertical wall does not.
        if (EngineMath.Angle(collision.GetContact(0).Normal, EngineMath.Up) <= GroundedDegrees) Grounded = true;
    }

    protected override void FixedUpdate()
    {
        var body = Body;
        if (!body.IsAlive() || body.IsKinematic) return;
        if (Moving) body.AddForce(MoveForce, ForceMode.Force);
        var v = body.Velocity;
        var h = new Vector3(v.X, 0f, v.Z);
        float dampen = KitWarnings.NotNegative(MaxSpeedDampen);
        float maxH = KitWarnings.NotNegative(Max_Horizontal_Speed) * dampen;
        float minH = KitWarnings.NotNegative(Min_Horizontal_Speed);
        if (h.LengthSquared() > maxH * maxH) h = h.Normalized() * maxH;
        // Comes after the cap, so a heavily dampened cap stops the body: 3 * 0.02 = 0.06 is under
        // the minimum of 0.1.
        if (h.LengthSquared() < minH * minH) h = Vector3.Zero;
        float maxV = KitWarnings.NotNegative(Max_Vertical_Speed) * dampen;
        float y = v.Y;
        if (MathF.Abs(y) > maxV) y = MathF.Sign(y) * maxV;
        // Holds the trimmed horizontal velocity, without the vertical part.
        Speed = h;
        var capped = new Vector3(h.X, y, h.Z);
        if (capped != v) body.Velocity = capped;
    }
}
