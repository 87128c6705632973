/*
 * Checks how object pools lend content instances, hold hidden ones back and take them back, how
 * records find a pool by name, and how the media loaders build pools from bundles. An instance
 * counts as taken once it is activated, not when GetPooledObject returns it, so the Show helper
 * does both. Pools fill over several physics steps, which is why many tests step the host for 0.2
 * seconds first. The storage endpoint and Resolve are static, so Dispose puts the one back and
 * clears the other.
 */
using System.Numerics;
using Morva.Ar;
using Morva.Ar.Records;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Server;

namespace Morva.Tests.Ar;

[Collection("Engine")]
public sealed class ContentPoolTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Read at construction, before a test can change it, so that Dispose can restore the value for
    /// the tests that follow.
    /// </summary>
    private readonly string _endpoint = ContentBundleSettings.StorageEndpoint;

    public void Dispose()
    {
        ContentBundleSettings.StorageEndpoint = _endpoint;
        _host.Dispose();
        Resolve.Clear();
    }

    /// <summary>
    /// The pool takes its name from its scene object, and that name is what ObjectPool.Find looks
    /// up. Template and amount are set before the first step, because filling starts only after
    /// that. The template's identifier equals the pool's name, and its scale of 2 is its resting
    /// size.
    /// </summary>
    private static ObjectPool Pool(string name, int amount = 2)
    {
        SceneObject template;
        using (TemplateScope.Begin())
        {
            template = new SceneObject("crate");
            template.Transform.LocalScale = new Vector3(2);
            template.AddComponent<ARComponent>().identifier = name;
        }
        var pool = new SceneObject(name).AddComponent<ObjectPool>();
        pool.pooledObject = template;
        pool.pooledAmount = amount;
        return pool;
    }

    /// <summary>
    /// Activation is what takes the instance. Without it, the next GetPooledObject call would hand
    /// out the same one again.
    /// </summary>
    private static ARComponent Show(ObjectPool pool)
    {
        var o = pool.GetPooledObject()!;
        o.SetActive(true);
        return o.GetComponent<ARComponent>()!;
    }

    [Fact]
    public void A_hidden_object_is_held_back_from_the_next_record_until_it_is_reset()
    {
        var pool = Pool("crate");
        _host.StepSeconds(0.2f);
        var hidden = Show(pool);
        _host.Step();
        hidden.behaviours = new[] { new BehaviourField("OnTouchTrigger", "ShowManyBehaviour") };
        // Setting visibility to false before deactivating is what marks the object as hidden
        // rather than given back: it stays bound, and the pool passes over it.
        hidden.resource!.visibility = false;
        hidden.SceneObject.SetActive(false);
        // hidden by a behaviour, it keeps its behaviours so that another can show it again
        Assert.Single(hidden.behaviours);

        var next = pool.GetPooledObject()!;
        Assert.NotSame(hidden.SceneObject, next);
        Assert.True(hidden.IsBound);

        // After the reset the object is free again, and the pool offers the same instance as
        // before instead of moving on to another.
        hidden.resetObject();
        Assert.Same(hidden.SceneObject, pool.GetPooledObject());

        // closing the scene takes hidden objects back too
        var again = Show(pool);
        _host.Step();
        again.resource!.visibility = false;
        again.SceneObject.SetActive(false);
        Assert.True(again.IsBound);
        // Unlike deactivation, returnAllObjects ignores the hidden mark: it unbinds the object and
        // leaves it with a record whose visibility is true again.
        pool.returnAllObjects();
        Assert.False(again.IsBound);
        Assert.True(again.resource!.visibility);
    }

    [Fact]
    public void Peeking_at_a_pool_takes_nothing_and_an_empty_pool_hands_out_an_instance_at_once()
    {
        var pool = Pool("crate", amount: 3);
        // asked before its first fill: one instance now, the rest over the next physics steps
        var first = pool.GetPooledObject();
        Assert.NotNull(first);
        Assert.Single(pool.pooledObjects!);
        // the palette looks at a template instance without showing it: it stays free
        Assert.Equal("crate", first!.GetComponent<ARComponent>()!.identifier);
        Assert.Same(first, pool.GetPooledObject());
        _host.StepSeconds(0.2f);
        Assert.Same(first, pool.GetPooledObject());
        // The instance made on demand comes on top of the regular fill: 1 early plus an amount of
        // 3 makes 4.
        Assert.Equal(4, pool.pooledObjects!.Count);
    }

    [Fact]
    public void Returning_an_object_leaves_the_scenes_record_as_it_was()
    {
        var pool = Pool("crate");
        _host.StepSeconds(0.2f);
        var shown = Show(pool);
        // Stands for a record owned by a saved scene. Its size, orientation and behaviours all
        // differ from the defaults, so a reset that wrote into it would show.
        var sceneRecord = new ARResource { size = 1.5f, orientation = new Vector3(0, 45, 0), visibility = true };
        sceneRecord.behaviourFields.Add(new BehaviourField("OnTouchTrigger", "HideManyBehaviour"));
        shown.resource = sceneRecord;
        shown.updateResource();

        // Giving the object back resets it on another record, so the scene's record keeps its
        // values and is no longer the one the instance holds.
        pool.returnObject(shown.SceneObject, reParent: true);
        Assert.Equal(1.5f, sceneRecord.size);
        Assert.Equal(new Vector3(0, 45, 0), sceneRecord.orientation);
        Assert.Single(sceneRecord.behaviourFields);
        Assert.NotSame(sceneRecord, shown.resource);
        Assert.False(shown.IsBound);

        // showing the instance again binds its own copy, never the scene's record
        shown.SceneObject.SetActive(true);
        Assert.Equal(1.5f, sceneRecord.size);
        // The instance's own record is back at size 1 but keeps the identifier, so it is a reset
        // copy of the scene's record and not an unrelated new one.
        Assert.Equal(1f, shown.resource!.size);
        Assert.Equal(sceneRecord.identifier, shown.resource.identifier);
    }

    [Fact]
    public void Records_find_their_pool_by_its_exact_name()
    {
        // The name has a capital and a bracketed ending, so matching that ignored case or cut the
        // name at the bracket would be caught by the two null checks below.
        var pool = Pool("Crate (big)");
        _host.Step();
        Assert.Same(pool, ObjectPool.Find("Crate (big)"));
        Assert.Null(ObjectPool.Find("crate (big)"));
        Assert.Null(ObjectPool.Find("Crate "));

        var record = new ARResource { modelIdentifier = "Crate (big)" };
        // Loads without waiting: the pool already exists, so the model is set when the call
        // returns. It is one of the pool's own instances, tagged as an asset.
        record.LoadResourceModel();
        Assert.NotNull(record.model);
        Assert.Equal(ARResource.AssetTag, record.model!.Tag);
        Assert.Contains(record.model, pool.pooledObjects!);
    }

    [Fact]
    public void Waiting_for_a_pool_takes_it_when_it_appears_and_gives_up_after_30_seconds()
    {
        var late = new ARResource { modelIdentifier = "late", modelDebugIdentifier = "Late crate" };
        var never = new ARResource { modelIdentifier = "never", modelDebugIdentifier = "Missing crate" };
        var runner = new SceneObject("runner").AddComponent<StaticRoutineHost>();
        // Both waits start together, so the stepped times below add up for each: 2 seconds before
        // the pool appears, about 29 after the next long step, and about 30.5 at the end. The
        // message must be absent at 29 and present at 30.5.
        runner.StartRoutine(late.LoadResourceModelAsync());
        runner.StartRoutine(never.LoadResourceModelAsync());

        _host.StepSeconds(2f);
        Assert.Null(late.model);
        Pool("late");
        _host.Step(2);
        Assert.NotNull(late.model);

        _host.StepSeconds(27f);
        Assert.False(_host.Log.Contains("this OBJECT POOL DOES NOT EXIST Missing crate"));
        _host.StepSeconds(1.5f);
        Assert.True(_host.Log.Contains("this OBJECT POOL DOES NOT EXIST Missing crate"));
        Assert.Null(never.model);
    }

    [Fact]
    public void The_media_loaders_make_their_pools_without_any_backend()
    {
        Resolve.Clear();
        ContentBundleSettings.StorageEndpoint = "http://127.0.0.1:9";
        // The bundles are registered before any loader runs, so the loads can complete from them
        // without an answer from the storage endpoint.
        MediaTemplates.RegisterBuiltInBundles();
        var image = new SceneObject("image_asset_loader").AddComponent<LoadAssets>();
        image.assetBundleName = MediaTemplates.ImageBundleName;
        var text = new SceneObject("floating_text_asset_loader").AddComponent<LoadAssets>();
        text.assetBundleName = MediaTemplates.TextBundleName;
        var photospheres = new SceneObject("models.photospheres").AddComponent<LoadAssets>();
        photospheres.assetBundleName = MediaTemplates.PhotosphereBundleName;

        // StepUntil gives false when its limit is reached, so a load that never completes fails
        // the test here.
        Assert.True(_host.StepUntil(() => image.completedLoading && text.completedLoading && photospheres.completedLoading, 120));
        Assert.Equal(new[] { "media_image" }, image.objectPools.Select(p => p.SceneObject.Name));
        Assert.Equal(new[] { "floating_text_plain", "floating_text_bold", "floating_text_banner" }, text.objectPools.Select(p => p.SceneObject.Name));
        Assert.Equal(4, photospheres.objectPools.Count);

        var none = ObjectPool.Find(MediaTemplates.NoPhotosphereIdentifier)!.GetPooledObject()!;
        Assert.Equal("Default-Skybox (Instance)", none.GetComponent<Engine.Rendering.MeshRenderer>()!.Material!.Name);
        var card = ObjectPool.Find("media_image")!.GetPooledObject()!;
        Assert.NotNull(card.GetComponent<ImageBitARComponent>());
        // loading again (a second loader) finds the bundle still there
        var again = new SceneObject("again").AddComponent<LoadAssets>();
        again.assetBundleName = MediaTemplates.ImageBundleName;
        Assert.True(_host.StepUntil(() => again.completedLoading, 120));
    }
}
