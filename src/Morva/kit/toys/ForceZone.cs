using Morva.Engine;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>A fan or a current: pushes the bodies inside its trigger along <see cref="ForceDirection"/>'s forward, up to a speed.</summary>
public class ForceZone : SceneComponent
{
    public LayerMask hitMask = LayerMask.Everything;
    public float Force;
    public SceneObject? ForceDirection;
    public float MaxVelocity = 10f;

    protected override void OnTriggerStay(Collider other)
    {
        if (!hitMask.Contains(other.SceneObject.Layer)) return;
        if (!ForceDirection.IsAlive()) { KitWarnings.Once(this, nameof(ForceDirection)); return; }
        var rb = other.AttachedRigidbody;
        if (!rb.IsAlive()) return;
        if (rb.Velocity.LengthSquared() < MaxVelocity * MaxVelocity)
            rb.AddForce(ForceDirection.Transform.Forward * Force);
    }
}
