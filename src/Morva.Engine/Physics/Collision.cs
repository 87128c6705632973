using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Engine.Physics;

/// <summary>
/// A contact between two colliders, as seen by the object receiving the callback: <see cref="Collider"/> is the
/// other one and every normal points from it towards the receiver. The physics world reuses one instance per
/// contact and side while the contact lasts, so copy what you need to keep.
/// </summary>
public class Collision
{
    internal readonly List<ContactPoint> _contacts = new(4);

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The receiver's own collider in this contact.</summary>
    public Collider ThisCollider { get; internal set; } = null!;
    /// <summary>The other collider's rigid body, if it has one.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;

    /// <summary>Velocity of the other body relative to the receiver's (other minus own) when the contact was measured.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>Total impulse the solver applied to resolve the contact in the last step.</summary>
    public Vector3 Impulse { get; internal set; }

    public int ContactCount => _contacts.Count;
    public IReadOnlyList<ContactPoint> Contacts => _contacts;
    public ContactPoint GetContact(int index) => _contacts[index];

    /// <summary>Copies the contact points into <paramref name="buffer"/>; returns how many were written.</summary>
    public int GetContacts(ContactPoint[] buffer)
    {
        int n = Math.Min(buffer.Length, _contacts.Count);
        for (int i = 0; i < n; i++) buffer[i] = _contacts[i];
        return n;
    }
}
