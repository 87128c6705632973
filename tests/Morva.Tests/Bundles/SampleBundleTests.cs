/*
 * Loads the sample bundles from the local backend and checks the pools that LoadAssets builds from
 * them. The loading tests make a BundleRig, ask it for a loader, step until that loader is done,
 * and then look at its pools or at AssetBundleManager. The backend is a class fixture, shared by
 * all tests here, while each test has a rig of its own. Expected names and their order come from
 * the samples, so a change to a sample has to be matched here.
 */
using Morva.Ar;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Platforms;
using Morva.Server;

namespace Morva.Tests.Bundles;

/// <summary>The sample bundles, served by the local backend, downloaded into pools and instantiated.</summary>
[Collection("Engine")]
public sealed class SampleBundleTests : IClassFixture<BundleBackend>
{
    private readonly BundleBackend _backend;

    public SampleBundleTests(BundleBackend backend) => _backend = backend;

    [Fact]
    public void The_kit_sample_comes_as_pools_of_its_templates_whose_copies_keep_their_sounds_and_spawns()
    {
        using var rig = new BundleRig(_backend.Endpoint);
        var loader = rig.Loader("kit_core", poolSize: 2);
        // A failed load ends the wait as well, so the assertion below can show the log instead of
        // the rig running into its time limit.
        rig.StepUntil(() => loader.completedLoading || loader.loadingFailed);
        // Lets the pools work for a few frames, so that errors raised while they make copies are
        // in the log for the last check.
        rig.Host.Step(4);

        Assert.True(loader.completedLoading, string.Join("\n", rig.Host.Log.Lines.Select(l => l.Text)));
        // sounds and pictures are no templates and get no pool
        Assert.Equal(new[] { "kit_target", "burst", "kit_crate", "kit_points_ball", "kit_lamp", "kit_pad" },
            loader.objectPools.Select(p => p.SceneObject.Name).ToArray());
        // Pools follow the order of the names checked above, so index 0 is kit_target.
        var target = loader.objectPools[0].GetPooledObject()!;
        var spawn = target.GetComponent<Morva.Kit.SpawnObjectGoalCompleteEffect>()!;
        Assert.Equal("burst", spawn.EffectObject!.Name);
        Assert.NotNull(spawn.EffectObject.GetComponent<Morva.Engine.Media.AudioSource>()!.Clip);
        Assert.DoesNotContain(rig.Host.Log.Lines, l => l.Level == Morva.Engine.LogLevel.Error);
    }

    [Fact]
    public void The_weapons_sample_comes_as_pools_of_its_templates()
    {
        using var rig = new BundleRig(_backend.Endpoint);
        var loader = rig.Loader("kit_weapons", poolSize: 1);
        rig.StepUntil(() => loader.completedLoading || loader.loadingFailed);
        rig.Host.Step(4);

        Assert.True(loader.completedLoading, string.Join("\n", rig.Host.Log.Lines.Select(l => l.Text)));
        Assert.Equal(new[] { "kit_turret", "kit_dummy", "dummy_burst", "lob_ball", "kit_lob_launcher", "kit_basket", "kit_charge_gun", "kit_creature" },
            loader.objectPools.Select(p => p.SceneObject.Name).ToArray());
        var dummy = loader.objectPools[1].GetPooledObject()!;
        // Health must point to the child of this very copy. A reference left on the template would
        // make all copies share one container.
        Assert.Same(dummy.Transform.Find("health")!.GetComponent<Morva.Kit.ScalePointContainer>(), dummy.GetComponent<Morva.Kit.DamageTaker>()!.Health);
        Assert.DoesNotContain(rig.Host.Log.Lines, l => l.Level == Morva.Engine.LogLevel.Error);
    }

    [Fact]
    public void A_category_is_spread_into_one_pool_per_template_in_the_bundles_order()
    {
        using var rig = new BundleRig(_backend.Endpoint);
        var loader = rig.Loader("models.primitives");
        int completions = 0;
        // Subscribed before the first frame is stepped, as loading starts on the next one. The
        // count shows that the event comes once, not just that it comes.
        loader.OnLoadingComplete.Subscribe(() => completions++);

        rig.StepUntil(() => loader.completedLoading);
        rig.Host.Step(2);

        Assert.True(loader.isInitilized());
        Assert.Equal(1, completions);
        // Five names but four pools, because assetNames includes the text asset.
        Assert.Equal(5, loader.assetNames!.Length);
        // the text asset is no template and gets no pool
        Assert.Equal(new[] { "primitive_cube", "primitive_sphere", "primitive_pillar", "primitive_cone" },
            loader.objectPools.Select(p => p.SceneObject.Name).ToArray());
        // 10 is the default poolSize of BundleRig.Loader.
        Assert.All(loader.objectPools, p => Assert.Equal(10, p.pooledAmount));
        // the bundle itself is unloaded; its templates live on in the pools
        Assert.Null(AssetBundleManager.GetLoadedAssetBundle("models.primitives", out _));
        Assert.Equal(0, AssetBundleManager.GetDownloadProgress("models.primitives"));
    }

    [Fact]
    public void A_pooled_template_instantiates_with_its_parts_and_references_inside_the_copy()
    {
        using var rig = new BundleRig(_backend.Endpoint);
        var loader = rig.Loader("models.creatures", poolSize: 1);
        rig.StepUntil(() => loader.completedLoading);
        var pool = Assert.Single(loader.objectPools);
        // A requested size of 1 comes out as 2 here, while 10 stays 10 in the test above, so the
        // request is not in every case the amount used.
        Assert.Equal(2, pool.pooledAmount);

        var blob = pool.GetPooledObject()!;
        Assert.False(blob.ActiveSelf);
        // Instances come out inactive, and it is for the caller to activate them. That also marks
        // this one as taken, so the next pull gives another.
        blob.SetActive(true);
        var second = pool.GetPooledObject()!;

        Assert.NotSame(blob, second);
        Assert.Same(pool.Transform, blob.Transform.Parent);
        var content = blob.GetComponent<ARComponent>()!;
        Assert.Equal(("creature_blob", "Blob", 1), (content.identifier, content.debugIdentifier, content.order));
        // The component's reference to its own object has to follow the copy and not stay on the
        // template.
        Assert.Same(blob, content.model);
        var pupil = blob.Transform.Find("head/eye_left/pupil")!.SceneObject;
        Assert.NotNull(pupil.GetComponent<MeshFilter>()!.SharedMesh);
        // The colour is written as bytes over 255: 0x1E is 30, about 0.118, and 0x28 is 40, about
        // 0.157.
        Assert.Equal(new Morva.Engine.Color(0x1E / 255f, 0x1E / 255f, 0x28 / 255f, 1f), pupil.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        Assert.Equal(new System.Numerics.Vector3(1, 1.2f, 1), blob.GetComponent<Morva.Engine.Physics.BoxCollider>()!.Size);
        Assert.True(blob.GetComponent<Morva.Engine.Physics.Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void A_bundle_brings_its_dependencies_from_the_catalogue()
    {
        using var rig = new BundleRig(_backend.Endpoint);
        var loader = rig.Loader("models.firecrackers");
        rig.StepUntil(() => loader.completedLoading);

        Assert.Equal(new[] { "firecracker_red", "firecracker_gold", "firecracker_chain", "firecracker_chain_manual" }, loader.objectPools.Select(p => p.SceneObject.Name).ToArray());
        // No loader asked for the primitives here, so they can only have come as a dependency.
        // They also stay loaded, unlike after a loader of their own has finished.
        Assert.NotNull(AssetBundleManager.GetLoadedAssetBundle("models.primitives", out _));
    }

    [Fact]
    public void A_bundle_loads_beside_the_loader_of_its_dependency_that_finishes_and_unloads_first()
    {
        // the hub loads the primitives and the firecrackers (which use the primitives' models) side by side
        using var rig = new BundleRig(_backend.Endpoint);
        var primitives = rig.Loader("models.primitives", poolSize: 2);
        var firecrackers = rig.Loader("models.firecrackers", poolSize: 2, timeoutSeconds: 15f);
        // Waits for both loaders, whichever way each ends. The firecrackers' limit of 15 s is
        // below the rig's 20 s, so a stuck download can end as loadingFailed, with a reason to
        // print.
        rig.StepUntil(() => (primitives.completedLoading || primitives.loadingFailed) && (firecrackers.completedLoading || firecrackers.loadingFailed));

        Assert.True(primitives.completedLoading);
        Assert.True(firecrackers.completedLoading, "firecrackers failed: " + firecrackers.loadingFailure?.LocalizedMessage);
        Assert.Equal(4, firecrackers.objectPools.Count);
    }

    [Fact]
    public void The_base_address_is_the_staging_folder_of_the_platform()
    {
        using var rig = new BundleRig(_backend.Endpoint);
        // The headless folder name is asked for, not written out, so only the shape of the address
        // is fixed here. The Android and iOS names are fixed below as literals, with IPhonePlayer
        // mapped to iOS.
        string platform = BaseLoader.GetPlatformFolderForAssetBundles(Morva.Engine.Hosting.RuntimePlatform.Headless)!;
        Assert.Equal(_backend.Endpoint + "/Staging/AssetBundles/" + platform + "/", BaseLoader.BaseDownloadUrl());
        Assert.Equal("Android", BaseLoader.GetPlatformFolderForAssetBundles(Morva.Engine.Hosting.RuntimePlatform.Android));
        Assert.Equal("iOS", BaseLoader.GetPlatformFolderForAssetBundles(Morva.Engine.Hosting.RuntimePlatform.IPhonePlayer));
    }
}
