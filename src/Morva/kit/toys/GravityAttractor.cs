using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>A planet: pulls the bodies that call on it towards its centre and turns their feet towards it.</summary>
public class GravityAttractor : SceneComponent
{
    /// <summary>Force along the line from the attractor to the body; negative pulls in.</summary>
    public float gravity = -10f;

    public void Attract(SceneObject? body)
    {
        if (!body.IsAlive()) return;
        var t = body.Transform;
        var d = (t.Position - Transform.Position).Normalized();
        if (d == Vector3.Zero) return;
        var rb = body.GetComponent<Rigidbody>();
        if (rb.IsAlive()) rb.AddForce(d * gravity);
        var upright = EngineMath.FromToRotation(t.Up, d) * t.Rotation;
        t.Rotation = Quaternion.Slerp(t.Rotation, upright, EngineMath.Clamp01(Time.DeltaTime * 50f));
    }
}
