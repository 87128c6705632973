using System.Numerics;
using Morva.Engine;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// Rolls a body with a <see cref="VirtualJoystick"/>: pushing up turns it about the right axis, pushing right about
/// the reverse of the forward (or, for a reference object, up) axis, so it rolls the way the stick points.
/// </summary>
public class TorqueController : SceneComponent
{
    public VirtualJoystick? Joystick;
    public Rigidbody? ConnectedRigidbody;
    public SceneObject? LocalSpaceReference;
    public float Torque;
    public RelativeTo relativeTo;

    protected override void FixedUpdate()
    {
        if (!Joystick.IsAlive()) { KitWarnings.Once(this, nameof(Joystick)); return; }
        if (!ConnectedRigidbody.IsAlive()) { KitWarnings.Once(this, nameof(ConnectedRigidbody)); return; }
        var (right, forward) = Axes();
        var stick = Joystick.AxisOutput;
        var torque = right * (Torque * stick.Y) + forward * (Torque * -stick.X);
        if (torque != Vector3.Zero) ConnectedRigidbody.AddTorque(torque);
    }

    /// <summary>The axes turned about for the stick's y and for its x (before the x is reversed).</summary>
    public (Vector3 ForY, Vector3 ForX) Axes()
    {
        switch (relativeTo)
        {
            case RelativeTo.MainCamera:
                var camera = Camera.Main;
                if (!camera.IsAlive())
                {
                    KitWarnings.Once(this, "MainCamera", "is missing: world axes are used");
                    return (EngineMath.Right, EngineMath.Forward);
                }
                var right = camera.Transform.Right;
                return (right, -Vector3.Cross(EngineMath.Up, right).Normalized());
            case RelativeTo.Local:
                if (LocalSpaceReference.IsAlive()) return (LocalSpaceReference.Transform.Right, LocalSpaceReference.Transform.Up);
                var body = ConnectedRigidbody.IsAlive() ? ConnectedRigidbody.Transform : Transform;
                return (body.Right, body.Forward);
            default:
                return (EngineMath.Right, EngineMath.Forward);
        }
    }
}
