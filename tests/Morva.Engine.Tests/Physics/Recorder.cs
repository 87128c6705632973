/*
 * Sits on an object beside its collider and notes the engine's callbacks in order, so that a test
 * can step the host first and count or compare afterwards.
 */
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Engine.Tests.Physics;

/// <summary>Records every contact and trigger callback it receives.</summary>
internal sealed class Recorder : SceneComponent
{
    public readonly List<string> Events = new();
    /// <summary>
    /// Holds collisions only, so its indices do not match those of Events once triggers are noted
    /// too.
    /// </summary>
    public readonly List<(string Kind, System.Numerics.Vector3 Normal, System.Numerics.Vector3 RelativeVelocity, string Other)> Contacts = new();

    public int Count(string kind) => Events.Count(e => e == kind);

    protected internal override void OnCollisionEnter(Collision c) => Note("CollisionEnter", c);
    protected internal override void OnCollisionStay(Collision c) => Note("CollisionStay", c);
    protected internal override void OnCollisionExit(Collision c) => Note("CollisionExit", c);
    protected internal override void OnTriggerEnter(Collider other) => Events.Add("TriggerEnter");
    protected internal override void OnTriggerStay(Collider other) => Events.Add("TriggerStay");
    protected internal override void OnTriggerExit(Collider other) => Events.Add("TriggerExit");

    private void Note(string kind, Collision c)
    {
        Events.Add(kind);
        // Only the first contact point is kept, and a collision without points gets a zero normal
        // instead of a failing lookup.
        Contacts.Add((kind, c.ContactCount > 0 ? c.GetContact(0).Normal : default, c.RelativeVelocity, c.Collider.Name));
    }
}
