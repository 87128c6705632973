using Morva.Engine;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Kicks what lands on it away from its surface.</summary>
public class BouncePad : SceneComponent
{
    public float BounceForce = 100f;
    public LayerMask hitMask = LayerMask.Everything;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!hitMask.Contains(collision.Collider.SceneObject.Layer)) return;
        var rb = collision.Rigidbody;
        if (!rb.IsAlive() || collision.ContactCount == 0) return;
        // contact normals point from the other body towards the pad
        rb.AddForce(-collision.GetContact(0).Normal * BounceForce);
    }
}
