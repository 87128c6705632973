using System.Numerics;
using Morva.Engine;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Kit;
using Morva.Platforms;

namespace Morva.Benchmarks.Kit;

/// <summary>
/// The field of physics toys the toys benchmark and its allocation test share: 40 moons circling twenty
/// attractors, 20 balls on bounce pads, 20 held up by fans and 20 in drag pools, on the AR room's floor.
/// </summary>
public static class ToysStage
{
    /// <summary>Room cells of the toy field, clear of the room's table (x, z room space).</summary>
    private static IEnumerable<Vector3> Cells()
    {
        for (int row = 0; row < 6; row++)
            for (int column = 0; column < 9; column++)
            {
                var c = new Vector3(column * 0.9f - 3.6f, 0, row * 0.95f - 2.4f);
                if (c.X > -0.5f && c.X < 1.7f && c.Z > 0.9f) continue;
                yield return c;
            }
    }

    /// <summary>
    /// Builds the 100 toy bodies on the room's floor: twenty attractors with two moons each (vertical orbits of
    /// different radii, square to each other), ten bounce pads with two balls each, ten fans holding two balls
    /// up, five drag pools with four balls each. Returns the moons.
    /// </summary>
    public static List<Rigidbody> Build(ARSession session)
    {
        var moons = new List<Rigidbody>();
        using var cells = Cells().GetEnumerator();
        Vector3 Next()
        {
            if (!cells.MoveNext()) throw new InvalidOperationException("the room has no more cells for toys");
            return session.RoomToWorld(cells.Current);
        }
        for (int i = 0; i < 20; i++)
        {
            var center = Next() + new Vector3(0, 0.6f, 0);
            var planet = new SceneObject("planet " + i);
            planet.Transform.Position = center;
            planet.AddComponent<SphereCollider>().Radius = 0.06f;
            var attractor = planet.AddComponent<GravityAttractor>();
            attractor.gravity = -1f;
            for (int k = 0; k < 2; k++)
            {
                float r = 0.14f + 0.2f * k;
                float angle = k * 90f * EngineMath.Deg2Rad;
                var moon = Ball("moon " + i + "." + k, center + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * r, 0.015f, 1f);
                moon.Velocity = new Vector3(0, (k % 2 == 0 ? 1 : -1) * MathF.Sqrt(r), 0);
                moon.SceneObject.AddComponent<GravityBody>().attractor = attractor;
                moons.Add(moon);
            }
        }
        for (int i = 0; i < 10; i++)
        {
            var spot = Next();
            var pad = new SceneObject("pad " + i);
            pad.Transform.Position = spot + new Vector3(0, 0.03f, 0);
            pad.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.06f, 0.4f);
            pad.AddComponent<BouncePad>().BounceForce = 30f;
            for (int k = 0; k < 2; k++)
                Ball("pad ball " + i + "." + k, spot + new Vector3(k * 0.4f - 0.2f, 0.4f + 0.1f * k, 0), 0.06f, 0.2f)
                    .SceneObject.AddComponent<MaxVelocity>().Velocity = 5f;
        }
        for (int i = 0; i < 10; i++)
        {
            var spot = Next();
            var fan = new SceneObject("fan " + i);
            fan.Transform.Position = spot + new Vector3(0, 0.55f, 0);
            var box = fan.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.5f, 1.1f, 0.5f);
            box.IsTrigger = true;
            var zone = fan.AddComponent<ForceZone>();
            zone.Force = 1.2f;
            zone.MaxVelocity = 3f;
            var up = new SceneObject("up", fan.Transform);
            up.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
            zone.ForceDirection = up;
            for (int k = 0; k < 2; k++)
                Ball("fan ball " + i + "." + k, spot + new Vector3(k * 0.24f - 0.12f, 0.3f + 0.15f * k, 0), 0.05f, 0.1f);
        }
        for (int i = 0; i < 5; i++)
        {
            var spot = Next();
            var pool = new SceneObject("pool " + i);
            pool.Transform.Position = spot + new Vector3(0, 0.25f, 0);
            var box = pool.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.7f, 0.5f, 0.7f);
            box.IsTrigger = true;
            pool.AddComponent<DragZone>().Drag = 10f;
            for (int k = 0; k < 4; k++)
                Ball("pool ball " + i + "." + k, spot + new Vector3((k & 1) * 0.3f - 0.15f, 0.06f, (k >> 1) * 0.3f - 0.15f), 0.05f, 0.2f);
        }
        return moons;
    }

    private static Rigidbody Ball(string name, Vector3 at, float radius, float mass)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }
}
