using System.Numerics;
using Morva.Engine;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>A random spin at start: a torque with each axis drawn between <see cref="MinTorque"/> and <see cref="MaxTorque"/>.</summary>
public class OnStartRotationalVelocity : SceneComponent
{
    public Vector3 MinTorque = new(-100, -100, -100);
    public Vector3 MaxTorque = new(100, 100, 100);

    /// <summary>The torque given at start (zero until then, or without a rigid body).</summary>
    public Vector3 GivenTorque { get; private set; }

    protected override void Start()
    {
        var rb = GetComponent<Rigidbody>();
        if (!rb.IsAlive()) return;
        GivenTorque = new Vector3(Draw(MinTorque.X, MaxTorque.X), Draw(MinTorque.Y, MaxTorque.Y), Draw(MinTorque.Z, MaxTorque.Z));
        rb.AddTorque(GivenTorque);
    }

    private static float Draw(float a, float b) => a == b ? a : MathF.Min(a, b) + (float)Random.Shared.NextDouble() * MathF.Abs(b - a);
}
