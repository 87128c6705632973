/*
 * Turns a tap into two pushes on the object's rigid body, both applied at the tapped point, so an
 * off-centre tap also spins it.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Pushed away from the viewer where it is tapped.</summary>
[RequireComponent(typeof(Rigidbody))]
public class PhysicalElement : InteractiveElement
{
    public float TouchImpulse = 5f;
    public float TouchForce;

    [NonSerialized] public Rigidbody? rb;

    protected override void Awake() => rb = GetComponent<Rigidbody>();

    public override void TouchElement(Vector3 interactPosition, Vector3 normal)
    {
        base.TouchElement(interactPosition, normal);
        rb ??= GetComponent<Rigidbody>();
        if (!rb.IsAlive()) return;
        // Runs from the main camera to the tapped point, so the push follows the line of sight;
        // the surface normal plays no part.
        var d = (interactPosition - Utilities.MainCameraPosition()).Normalized();
        rb.AddForceAtPosition(d * TouchImpulse, interactPosition, ForceMode.Impulse);
        rb.AddForceAtPosition(d * TouchForce, interactPosition, ForceMode.Force);
    }
}
