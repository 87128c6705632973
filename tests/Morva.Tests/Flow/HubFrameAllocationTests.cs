using Morva.Benchmarks.Flow;

namespace Morva.Tests.Flow;

/// <summary>The main loop runs at 60 fps: once warm, a frame of the hub with its bars and placed objects must not allocate.</summary>
[Collection("Engine")]
public sealed class HubFrameAllocationTests
{
    [Fact]
    public void A_warm_hub_frame_allocates_nothing()
    {
        using var stage = HubStage.Build(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        stage.Host.Step(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
