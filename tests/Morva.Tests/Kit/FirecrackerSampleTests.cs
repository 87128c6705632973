/*
 * Checks the firecracker chains of a bundle file end to end: read from disk, instantiated or taken
 * from a pool, then stepped at 60 fps in a headless host. Each test creates its host before it
 * loads or places anything, and simulated time passes as the test steps that host. The state of a
 * chain is read from its element list, from the hinge joints still present and from the particle
 * counts that Burst returns. The last two tests cover the life of a content object: built late
 * when pooled, and built again when reactivated.
 */
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Kit;
using Morva.Platforms;
using Morva.Tests.Bundles;

namespace Morva.Tests.Kit;

/// <summary>The chains of the sample bundle "models.firecrackers", built from the bundle file and placed in a scene.</summary>
[Collection("Engine")]
public sealed class FirecrackerSampleTests
{
    /// <summary>
    /// Reads the file again at each call, so tests share no bundle object. A missing file throws
    /// and fails the test instead of skipping it.
    /// </summary>
    private static ContentBundle Bundle()
    {
        var file = Path.Combine(BundleBackend.AssetsFolder(), "bundles", "Staging", "AssetBundles", "Linux", "models.firecrackers");
        return new ContentBundle(ContentBundleReader.Read("models.firecrackers", File.ReadAllBytes(file)));
    }

    [Theory]
    [InlineData("firecracker_chain", false)]
    [InlineData("firecracker_chain_manual", true)]
    public void A_placed_sample_chain_hangs_and_goes_off(string template, bool manual)
    {
        using var host = new HeadlessHost(1f / 60f);
        var bundle = Bundle();
        var t = bundle.LoadAsset(template, typeof(SceneObject)) as SceneObject;
        Assert.True(t is not null, string.Join("\n", host.Log.Lines.Select(l => l.Text)));
        Assert.True(bundle.LoadAsset("red_rocket", typeof(SceneObject)) is SceneObject);
        Assert.True(bundle.LoadAsset("bang", typeof(AudioClip)) is AudioClip { Length: > 0.8f });
        var chain = EngineObject.Instantiate(t!);
        chain.Transform.Position = new System.Numerics.Vector3(0, 2.5f, 1);
        host.Step();
        var f = chain.GetComponent<firecracker>()!;
        Assert.Equal(manual, f.manualDetonation);
        Assert.Equal(20, f.Elements.Count);
        Assert.NotNull(f.Fuse);
        Assert.All(f.Elements, e => Assert.NotNull(e.GetComponent<HingeJoint>()));
        // The single step above counts as well, so this brings the chain to an age of 1.6 s.
        host.StepSeconds(1.6f - host.FrameDelta);
        // automatic: the lowest segments have gone off and lost their joints, the upper ones still hang
        Assert.Equal(manual, f.Elements[19].GetComponent<HingeJoint>() is not null);
        Assert.NotNull(f.Elements[0].GetComponent<HingeJoint>());
        // a blasted segment's smoke and sparks come from its timing particle's end
        Assert.Equal(manual, Burst(f.Elements[19], "smoke") == 0);
        Assert.Equal(0, Burst(f.Elements[0], "smoke") + Burst(f.Elements[0], "flash"));
        if (manual) return;
        // 1.6 s + 5.2 s = 6.8 s of age, by which time even the top element must be gone.
        host.StepSeconds(5.2f);
        Assert.False(f.Elements[0].IsAlive());
        Assert.True(chain.IsAlive()); // a content object stays for its pool
    }

    /// <summary>
    /// The count is of live particles at this moment, so zero means either not yet burst or already
    /// faded. A renamed child in the bundle makes the lookup fail with an exception.
    /// </summary>
    private static int Burst(SceneObject element, string part) =>
        element.Transform.Find("timing/" + part)!.SceneObject.GetComponent<Morva.Engine.Rendering.ParticleSystem>()!.ParticleCount;

    [Fact]
    public void A_pooled_chain_is_built_only_when_taken_from_the_pool()
    {
        using var host = new HeadlessHost(1f / 60f);
        var t = (SceneObject)Bundle().LoadAsset("firecracker_chain", typeof(SceneObject))!;
        var pool = new SceneObject("pool").AddComponent<Morva.Ar.ObjectPool>();
        pool.pooledObject = t;
        var instance = pool.GetPooledObject()!;
        // The instance is still inactive here, so these three frames must build no elements; one
        // frame after activation is enough for all 20.
        host.Step(3);
        Assert.Empty(instance.GetComponent<firecracker>()!.Elements);
        instance.SetActive(true);
        host.Step();
        Assert.Equal(20, instance.GetComponent<firecracker>()!.Elements.Count);
    }

    [Fact]
    public void A_content_object_taken_again_after_its_chain_went_hangs_a_new_chain_like_the_first()
    {
        using var host = new HeadlessHost(1f / 60f);
        var t = (SceneObject)Bundle().LoadAsset("firecracker_chain", typeof(SceneObject))!;
        var o = EngineObject.Instantiate(t);
        o.Transform.Position = new System.Numerics.Vector3(0, 2.5f, 0);
        host.StepSeconds(0.5f);
        float Length(firecracker c) => System.Numerics.Vector3.Distance(c.Elements[0].Transform.Position, c.Elements[^1].Transform.Position);
        var f = o.GetComponent<firecracker>()!;
        float first = Length(f);
        // With the half second before it, the chain is 7.5 s old: its elements are gone, and the
        // content object is switched off rather than destroyed, ready to be activated again.
        host.StepSeconds(7f);
        Assert.False(o.ActiveSelf);
        o.Transform.Position = new System.Numerics.Vector3(1, 2.5f, 0);
        o.SetActive(true);
        host.StepSeconds(0.5f);
        Assert.Equal(20, f.Elements.Count);
        // Compared to one decimal place, which leaves room for small differences in how the two
        // chains swing.
        Assert.Equal(first, Length(f), 1);
        Assert.True(System.Numerics.Vector3.Distance(f.Elements[0].Transform.Position, new System.Numerics.Vector3(1, 2.5f, 0)) < 0.05f);
    }
}
