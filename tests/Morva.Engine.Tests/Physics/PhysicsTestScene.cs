/*
 * Builds the parts of a physics test scene, placing the ground by its top surface and handing back
 * balls as rigid bodies ready to be pushed.
 */
using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;

namespace Morva.Engine.Tests.Physics;

/// <summary>Small helpers to build physics scenes on a headless host.</summary>
internal static class PhysicsTestScene
{
    public static HeadlessHost Host() => new(1f / 60f);

    public static SceneObject Ground(float top = 0f, bool mesh = false)
    {
        if (mesh)
        {
            var plane = Primitives.Create(PrimitiveType.Plane, "Ground");
            plane.Transform.Position = new Vector3(0, top, 0);
            return plane;
        }
        var g = new SceneObject("Ground");
        // The box is 1 high and centred, so it sits half a metre below the wanted surface: top 0
        // gives a centre at -0.5.
        g.Transform.Position = new Vector3(0, top - 0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        return g;
    }

    public static Rigidbody Ball(Vector3 position, float radius = 0.5f, string name = "Ball")
    {
        var b = new SceneObject(name);
        b.Transform.Position = position;
        b.AddComponent<SphereCollider>().Radius = radius;
        // Callers reach the object itself, for instance to add a Recorder, through the body's
        // SceneObject.
        return b.AddComponent<Rigidbody>();
    }

    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
