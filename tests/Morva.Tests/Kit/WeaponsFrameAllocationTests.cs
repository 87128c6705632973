/*
 * Warms up a stage of creatures and turrets in a headless host, then measures the bytes this
 * thread allocates over 120 more steps.
 */
using Morva.Benchmarks.Kit;
using Morva.Engine.Hosting;
using Morva.Kit;
using Morva.Platforms;

namespace Morva.Tests.Kit;

/// <summary>The main loop runs at 60 fps: once warm, a frame of walking, sensing creatures and firing turrets must not allocate.</summary>
[Collection("Engine")]
public sealed class WeaponsFrameAllocationTests
{
    [Fact]
    public void A_warm_frame_of_creatures_and_turrets_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var session = ARSession.Create();
        session.ManualControl = false;
        Assert.True(host.StepUntil(() => session.Planes.Any(p => p.Surface == "floor"), 300));
        WeaponsStage.Build(session, 30);
        // These steps run before the first reading, so what is allocated on first use stays out of
        // the count.
        host.Step(240);
        var dummy = host.Scene.Find("dummy 0")!.GetComponent<PointContainer>()!;
        int points = dummy.Points;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // A stage standing idle would also allocate nothing, so the dummy must have lost at least
        // five points and a creature must have sensed something.
        Assert.True(dummy.Points < points - 4, "the turrets fired " + (points - dummy.Points) + " times");
        Assert.True(host.Scene.Find("creature 0")!.GetComponent<WeaponsStage.Patrol>()!.Sensed >= 1);
        Assert.Equal(0, allocated);
    }
}
