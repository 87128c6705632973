/*
 * Checks how SceneLoadingService turns the stored records of a scene into placed objects. Each
 * test makes named pools, builds a SceneModel from records that refer to those names, calls
 * loadScene and steps the host until a callback arrives. Counters and call lists show which
 * callbacks came and how often. A record's model tells whether it was given an object.
 */
using System.Numerics;
using Morva.Ar;
using Morva.Ar.Behaviours;
using Morva.Ar.Records;
using Morva.Data;
using Morva.Engine;
using static Morva.Tests.Ar.Placement.PlacementRig;

namespace Morva.Tests.Ar.Placement;

[Collection("Engine")]
public sealed class SceneLoadingTests : IDisposable
{
    private readonly PlacementRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The pool argument must equal the name given to the rig's Pool, as that is how a record finds
    /// its template. A name without a pool stands for a missing template.
    /// </summary>
    private static ARResource Record(string pool, Vector3 location, float size = 1f, bool visible = true) => new()
    {
        modelIdentifier = pool,
        modelDebugIdentifier = pool,
        location = location,
        size = size,
        baseSize = 1f,
        visibility = visible,
    };

    /// <summary>
    /// Marked as downloaded, so loading goes on to placement without fetching media. The failure
    /// test switches this off again.
    /// </summary>
    private static SceneModel Scene(params ARResource[] records)
    {
        var scene = new SceneModel { hasDownloaded = true };
        scene.Contents.AddRange(records);
        return scene;
    }

    [Fact]
    public void A_missing_template_is_waited_for_once_and_the_others_are_placed_in_order()
    {
        _rig.Pool("a");
        _rig.Pool("c");
        var scene = Scene(Record("a", new Vector3(0, 0, 2), 1.5f), Record("missing", new Vector3(1, 0, 2)), Record("c", new Vector3(-1, 0, 2)));
        int successes = 0, failures = 0;
        _rig.Loader.loadScene(scene, () => successes++, () => failures++, null, isEditMode: true);
        _rig.Host.Step();
        // the first is shown at once; the third waits behind the missing one
        Assert.NotNull(Showing(scene.Contents[0]));
        Assert.Null(scene.Contents[2].model);

        // Allows 1860 steps, enough for the loader to give up on the missing template and go on to
        // the third record.
        Assert.True(_rig.Host.StepUntil(() => successes > 0, 60 * 31));
        // Runs on for another second so that a repeated callback would push the count above 1.
        _rig.Host.StepSeconds(1f);
        Assert.Equal(1, successes);
        Assert.Equal(0, failures);
        var first = Showing(scene.Contents[0])!;
        AssertNear(new Vector3(0, 0, 2), first.Transform.Position);
        Assert.Equal(1.5f, first.size);
        AssertNear(new Vector3(1.5f), first.Transform.LocalScale);
        Assert.NotNull(Showing(scene.Contents[2]));
        Assert.Null(scene.Contents[1].model);
        Assert.True(_rig.Host.Log.Contains("null model for resource '" + scene.Contents[1].identifier + "'"));
    }

    [Fact]
    public void A_second_load_cancels_the_first_without_its_callbacks_and_takes_its_objects_back()
    {
        var pool = _rig.Pool("a");
        // The missing record keeps the first load unfinished, so that the second load has
        // something to cancel.
        var first = Scene(Record("a", new Vector3(0, 0, 2)), Record("missing", Vector3.Zero));
        var second = Scene(Record("a", new Vector3(0, 0, 3)));
        var calls = new List<string>();
        _rig.Loader.loadScene(first, () => calls.Add("first"), () => calls.Add("first failed"), null, true);
        _rig.Host.Step(3);
        var firstObject = first.Contents[0].model!;
        Assert.True(firstObject.ActiveSelf);

        _rig.Loader.loadScene(second, () => calls.Add("second"), () => calls.Add("second failed"), null, true);
        // Long enough for the first load's wait to have run out. If it were still alive, its
        // callback would show up in the list by now.
        _rig.Host.StepSeconds(31f);
        Assert.Equal(new[] { "second" }, calls);
        Assert.Null(first.Contents[0].model);
        // One active box in the pool means that the first scene's object was handed back and only
        // the second scene's is in use.
        Assert.Single(pool.pooledObjects!, o => o.ActiveSelf);
        Assert.NotNull(Showing(second.Contents[0]));
    }

    [Fact]
    public void A_viewed_scene_hides_hidden_objects_and_attaches_behaviours_that_find_later_records_while_editing_attaches_nothing()
    {
        _rig.Pool("a");
        // Each mode gets fresh records, because loading stores the created objects in them. The
        // revealer stands before the record it names, so its connection can be resolved only once
        // the later object exists.
        SceneModel Make()
        {
            var revealer = Record("a", new Vector3(0, 0, 2));
            var hidden = Record("a", new Vector3(1, 0, 2), visible: false);
            var field = new BehaviourField("OnTouchTrigger", "RevealManyBehaviour");
            field.connectedResourceIds.Add(hidden.identifier!);
            revealer.behaviourFields.Add(field);
            return Scene(revealer, hidden);
        }

        var edited = Make();
        bool done = false;
        _rig.Loader.loadScene(edited, () => done = true, null, null, isEditMode: true);
        Assert.True(_rig.Host.StepUntil(() => done, 10));
        Assert.False(edited.Contents[1].model!.ActiveSelf);
        Assert.Null(edited.Contents[0].model!.GetComponent<IArBehaviour>());
        // Empties the edited scene before the next load, so that its boxes and their state do not
        // mix with those of the viewed one. The pool is set up for two boxes and each scene needs
        // two.
        edited.clearContent();
        _rig.Host.Step();

        var viewed = Make();
        done = false;
        _rig.Loader.loadScene(viewed, () => done = true, null, null, isEditMode: false);
        Assert.True(_rig.Host.StepUntil(() => done, 10));
        var hiddenObject = viewed.Contents[1].model!;
        Assert.False(hiddenObject.ActiveSelf);
        var reveal = viewed.Contents[0].model!.GetComponent<RevealManyBehaviour>();
        Assert.NotNull(reveal);
        Assert.Contains(hiddenObject, reveal!.connectedObjects);
        reveal.OnBehaviourActivated();
        // The reveal is judged after three simulated seconds, not in the step that starts it.
        _rig.Host.StepSeconds(3f);
        Assert.True(hiddenObject.ActiveSelf);
    }

    [Fact]
    public void A_failed_download_calls_only_the_failure_and_places_nothing()
    {
        _rig.Pool("a");
        // no cloud transfer in this scene: the media cannot be fetched
        var scene = Scene(Record("a", Vector3.Zero));
        // Sends the loader through the media download, which cannot succeed here. The shared list
        // would also catch a success or progress call beside the failure.
        scene.hasDownloaded = false;
        var calls = new List<string>();
        _rig.Loader.loadScene(scene, () => calls.Add("success"), () => calls.Add("failure"), _ => calls.Add("progress"), false);
        _rig.Host.Step(5);
        Assert.Equal(new[] { "failure" }, calls);
        Assert.Null(scene.Contents[0].model);
    }
}
