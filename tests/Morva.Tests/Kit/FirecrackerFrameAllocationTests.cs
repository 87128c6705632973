using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Kit;

namespace Morva.Tests.Kit;

/// <summary>
/// The main loop runs at 60 fps: once warm, a frame of twenty sample chains blasting at once (their timing
/// particles ending, flashes, sparks and smoke bursting, crackle playing) must not allocate. The chains here do
/// not swing: taking a blasted cracker's body away hands its collider to the body above, and the physics world
/// builds that collider's shape anew (see the benchmark for the swinging figure).
/// </summary>
[Collection("Engine")]
public sealed class FirecrackerFrameAllocationTests
{
    /// <summary>That many of the sample's automatic chains in rows, hanging from 2 m.</summary>
    public static firecracker[] Chains(SceneObject template, int count, bool swing)
    {
        var chains = new firecracker[count];
        for (int i = 0; i < count; i++)
        {
            var o = EngineObject.Instantiate(template);
            o.Transform.Position = new Vector3(i % 5 * 0.8f - 1.6f, 2f, i / 5 * 0.8f);
            chains[i] = o.GetComponent<firecracker>()!;
            chains[i].swingJoints = swing;
        }
        return chains;
    }

    [Fact]
    public void A_warm_frame_of_twenty_chains_blasting_allocates_nothing()
    {
        using var host = new HeadlessHost(1f / 60f);
        var template = (SceneObject)KitPropsStage.LoadBundle("models.firecrackers").LoadAsset("firecracker_chain", typeof(SceneObject))!;
        var chains = Chains(template, 20, swing: false);
        host.StepSeconds(1.25f); // every chain blasting, the first flashes, sparks and smoke out
        var lowestSmoke = chains[0].Elements[19].Transform.Find("timing/smoke")!.SceneObject.GetComponent<Morva.Engine.Rendering.ParticleSystem>()!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(30);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(lowestSmoke.ParticleCount > 0, "the lowest cracker's smoke is out");
        var topTiming = chains[0].Elements[0].Transform.Find("timing")!.SceneObject.GetComponent<Morva.Engine.Rendering.ParticleSystem>()!;
        Assert.True(topTiming.ParticleCount > 0, "the top cracker is still to blast");
        Assert.Equal(0, allocated);
    }
}
