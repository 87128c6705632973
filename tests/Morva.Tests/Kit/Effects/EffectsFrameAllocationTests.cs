using System.Numerics;
using Morva.Benchmarks.Kit;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Platforms;

namespace Morva.Tests.Kit.Effects;

/// <summary>The main loop runs at 60 fps: once warm, a frame of motion and material effects and ripples must not allocate.</summary>
[Collection("Engine")]
public sealed class EffectsFrameAllocationTests
{
    [Fact]
    public void A_warm_frame_of_effects_and_ripples_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var ripple = EffectsStage.Build(100);
        // something under the pointer for the highlight
        var camera = Morva.Engine.Rendering.Camera.Main!;
        var target = new SceneObject("under the pointer") { Layer = 8 };
        target.Transform.Position = camera.Transform.Position + camera.Transform.Forward * 1.5f;
        target.AddComponent<Morva.Engine.Physics.BoxCollider>();
        var at = camera.WorldToScreenPoint(target.Transform.Position);
        host.Input.SetMousePosition(new Vector2(at.X, at.Y));
        host.Step(120);
        Assert.Equal(1, target.Layer);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(ripple.RippleClicks[0].Progress < 0.35f, "ripples were started");
        Assert.True(ripple.m_Mat[1]!.GetVector("_Ripple1").W > 0f);
        Assert.Equal(0, allocated);
    }
}
