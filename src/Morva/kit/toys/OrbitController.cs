using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Turns its object with a <see cref="VirtualJoystick"/>: up and down tilt, left and right spin, eased towards the angles reached.</summary>
public class OrbitController : SceneComponent
{
    public VirtualJoystick? Joystick;
    public float OrbitSpeed = 5f;
    /// <summary>Euler angles in degrees the object turns towards.</summary>
    public Vector3 Rotation;

    protected override void FixedUpdate()
    {
        if (!Joystick.IsAlive()) { KitWarnings.Once(this, nameof(Joystick)); return; }
        var stick = Joystick.AxisOutput;
        Rotation += new Vector3(stick.Y, -stick.X, 0) * OrbitSpeed;
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, EngineMath.Euler(Rotation), EngineMath.Clamp01(Time.DeltaTime * OrbitSpeed));
    }
}
