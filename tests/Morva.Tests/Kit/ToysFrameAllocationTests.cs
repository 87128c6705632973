using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Kit;
using Morva.Benchmarks.Kit;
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
        var moons = ToysStage.Build(session);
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
}
