using System.Numerics;
using Morva.Engine;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// Looks ahead along the body's velocity for a wall on <see cref="WallLayers"/> and pushes the planned
/// direction off it, unless the target lies before the wall or the creature heads straight at it.
/// </summary>
public class AvoidWallBehaviour : AIBehaviour
{
    /// <summary>Below this angle between the velocity and the way into the wall, the creature means to go there.</summary>
    public const float HeadOnDegrees = 2f;

    public LayerMask WallLayers = LayerMask.Nothing;
    public float ForesightDistance = 5f;
    public float WallPushForce = 10f;
    public float RaycastSize = 0.3f;
    public Rigidbody? Body;

    protected override void Start()
    {
        if (!Body.IsAlive()) Body = GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        var body = Body;
        if (!body.IsAlive())
        {
            KitWarnings.Once(this, nameof(Body));
            return;
        }
        var brain = ConnectedBrain;
        if (!brain.IsAlive()) return;
        var velocity = body.Velocity;
        if (velocity.LengthSquared() < 1e-8f) return;
        var position = Transform.Position;
        if (!Physics.SphereCast(position, KitWarnings.NotNegative(RaycastSize), velocity.Normalized(), out var hit, KitWarnings.NotNegative(ForesightDistance), WallLayers)) return;
        if (Vector3.DistanceSquared(brain.MoveTarget, position) < Vector3.DistanceSquared(hit.Point, position)) return;
        if (EngineMath.Angle(-hit.Normal, velocity) < HeadOnDegrees) return;
        Push(hit.Normal * WallPushForce);
    }
}
