using Morva.Engine;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>On completion, pushes every body around it outwards, each at the point of its box nearest to the blast.</summary>
public class ExplosionForceGoalCompleteEffect : GoalCompleteEffect
{
    public float ExplosionRadius = 10f;
    public float ExplosionImpulse = 10f;
    public LayerMask ExplosionMask = LayerMask.Everything;

    public override void GoalComplete(GoalElement element)
    {
        base.GoalComplete(element);
        if (SceneObject.Scene is null) return;
        var center = Transform.Position;
        foreach (var collider in Physics.OverlapSphere(center, ExplosionRadius, ExplosionMask))
        {
            var body = collider.AttachedRigidbody;
            if (body is null || !body.IsAlive()) continue;
            var p = collider.ClosestPointOnBounds(center);
            body.AddForceAtPosition((p - center).Normalized() * ExplosionImpulse, p, ForceMode.Impulse);
        }
    }
}
