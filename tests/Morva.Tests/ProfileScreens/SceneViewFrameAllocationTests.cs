using Morva.Benchmarks.Flow;
using Morva.Engine.Scenes;

namespace Morva.Tests.ProfileScreens;

/// <summary>The main loop runs at 60 fps: once warm, a frame of the open scene view with both bars and its objects must not allocate.</summary>
[Collection("Engine")]
public sealed class SceneViewFrameAllocationTests
{
    [Fact]
    public void A_warm_scene_view_frame_allocates_nothing()
    {
        using var stage = SceneViewStage.Build(20);
        stage.Open();
        Assert.Equal(20, stage.Scene.Contents.Count(r => r.model.IsAlive() && r.model!.ActiveInHierarchy));
        Assert.NotNull(stage.View.UpperBar?.ActiveSession);
        Assert.NotNull(stage.View.LowerBar?.ActiveSession);
        stage.Host.Step(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        stage.Host.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
