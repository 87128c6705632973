/*
 * Start hands a handler to another object's collision relay, and each relayed stay averages the
 * contact normals into the up direction for this object's rotation.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Stands its object on the surface another object touches: up along the mean contact normal, looking along <see cref="ForwardVector"/>.</summary>
public class CollisionNormalUp : SceneComponent
{
    public Vector3 ForwardVector = new(0, 1, 0);
    public ExternalCollision? externalCollider;

    private Action<Collision, SceneObject>? _onStay;

    protected override void Start()
    {
        if (!externalCollider.IsAlive()) { KitWarnings.Once(this, nameof(externalCollider)); return; }
        _onStay ??= OnRelayedStay;
        externalCollider.CollisionStayDelegate = _onStay;
    }

    private void OnRelayedStay(Collision collision, SceneObject relay)
    {
        int n = collision.ContactCount;
        // Nothing here unhooks the handler, so it checks that this component still lives; no
        // contacts would mean dividing by zero.
        if (n == 0 || !this.IsAlive()) return;
        var sum = Vector3.Zero;
        for (int i = 0; i < n; i++) sum += collision.GetContact(i).Normal;
        var up = (sum / n).Normalized();
        // Opposite normals such as (1, 0, 0) and (-1, 0, 0) cancel out, so the rotation stays.
        if (up == Vector3.Zero) return;
        Transform.Rotation = EngineMath.LookRotation(ForwardVector, up);
    }
}
