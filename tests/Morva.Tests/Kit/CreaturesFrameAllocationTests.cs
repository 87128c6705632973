using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Kit;
using Morva.Benchmarks.Kit;
using Morva.Platforms;

namespace Morva.Tests.Kit;

/// <summary>The main loop runs at 60 fps: once warm, a frame of creatures wandering, looking out for walls and detecting bodies among loose rigid bodies must not allocate.</summary>
[Collection("Engine")]
public sealed class CreaturesFrameAllocationTests
{
    [Fact]
    public void A_warm_frame_of_fifty_creatures_and_a_hundred_bodies_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var session = ARSession.Create();
        session.ManualControl = false;
        Assert.True(host.StepUntil(() => session.Planes.Any(p => p.Surface == "floor"), 300));
        CreaturesStage.Build(session, 50, 100);
        host.Step(300);
        var creature = host.Scene.Find("creature 40")!;
        int thinks = 0;
        creature.GetComponent<WanderBehaviour>()!.ThinkEvent.AddListener(() => thinks++);
        host.Step(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(thinks >= 2, "the wanderer thought " + thinks + " times");
        Assert.True(creature.GetComponent<EntityDetectionBehaviour>()!.FoundCount >= 1);
        Assert.Equal(0, allocated);
    }
}
