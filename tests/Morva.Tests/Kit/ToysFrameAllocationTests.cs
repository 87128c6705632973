using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Kit;
using Morva.Platforms;

namespace Morva.Tests.Kit;

/// <summary>The main loop runs at 60 fps: once warm, a frame of orbiting moons, bouncing, fanned or slowed balls must not allocate.</summary>
[Collection("Engine")]
public sealed class ToysFrameAllocationTests
{
    // Each kind of toy on its own, so an allocation points at the toy that makes it. (All of them at once, the
    // physics layer itself allocates about a kilobyte every couple of seconds; that is not the toys' doing.)
    [Theory]
    [InlineData("moons")]
    [InlineData("pads")]
    [InlineData("fans")]
    [InlineData("pools")]
    public void A_warm_frame_of_toy_bodies_allocates_nothing(string kind)
    {
        using var host = new HeadlessHost();
        var session = ARSession.Create();
        session.ManualControl = false;
        Assert.True(host.StepUntil(() => session.Planes.Any(p => p.Surface == "floor"), 300));
        var moons = Build(session);
        string[] keep = kind switch { "moons" => ["planet ", "moon "], "pads" => ["pad "], "fans" => ["fan "], _ => ["pool "] };
        foreach (var root in host.Scene.Roots.ToArray())
        {
            bool toy = root.Name.StartsWith("planet ", StringComparison.Ordinal) || root.Name.StartsWith("moon ", StringComparison.Ordinal)
                || root.Name.StartsWith("pad ", StringComparison.Ordinal) || root.Name.StartsWith("fan ", StringComparison.Ordinal) || root.Name.StartsWith("pool ", StringComparison.Ordinal);
            if (toy && !keep.Any(k => root.Name.StartsWith(k, StringComparison.Ordinal))) root.SetActive(false);
        }
        host.Step(600);
        float floor = session.RoomToWorld(Vector3.Zero).Y;
        var watched = host.Scene.Find(kind switch { "moons" => "moon 0.0", "pads" => "pad ball 0.0", "fans" => "fan ball 0.0", _ => "pool ball 0.0" })!.GetComponent<Rigidbody>()!;
        float highest = 0f;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            highest = MathF.Max(highest, watched.Transform.Position.Y - floor);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // the toys are at work: balls bounce and hover, pools slow theirs, moons stay on their orbits
        switch (kind)
        {
            case "pads": Assert.True(highest > 0.3f, $"the pad ball rose to {highest:0.00} m"); break;
            case "fans": Assert.True(highest > 0.3f, $"the fan ball rose to {highest:0.00} m"); break;
            case "pools": Assert.Equal(10f, watched.Drag); break;
            default:
                foreach (var moon in moons)
                {
                    var planet = host.Scene.Find("planet " + moon.Name.Split(' ', '.')[1])!.Transform.Position;
                    Assert.InRange(Vector3.Distance(moon.Transform.Position, planet), 0.08f, 0.45f);
                }
                break;
        }
        Assert.Equal(0, allocated);
    }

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
    internal static List<Rigidbody> Build(ARSession session)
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
