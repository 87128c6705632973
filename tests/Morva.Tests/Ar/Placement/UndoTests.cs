/*
 * Checks that a SceneModel's undo brings back both its records and the pooled objects that show
 * them. Most tests place a crate from the pool through the rig, change it, call undo, and compare.
 * Changes go through Edit, which tells the scene about a property before the new value is set.
 * Edits of one property gather in an open change until a flush or an edit of another property
 * closes it. AssertContentsMatchWhatIsShown then compares scene and pool in both directions. A
 * deletion that has been undone needs one host step before the tests look for the object that
 * shows it.
 */
using System.Numerics;
using Morva.Ar;
using Morva.Ar.Records;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Scenes;
using static Morva.Tests.Ar.Placement.PlacementRig;

namespace Morva.Tests.Ar.Placement;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class does not overlap with
/// the others marked "Engine".
/// </summary>
[Collection("Engine")]
public sealed class UndoTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the rig, the scene and the
    /// pool are not carried over from one situation to the next.
    /// </summary>
    private readonly PlacementRig _rig = new();
    private readonly SceneModel _scene = new();
    private readonly ObjectPool _pool;

    public UndoTests()
    {
        _pool = _rig.Pool("crate", scale: 2f);
        _rig.Host.Step();
    }

    public void Dispose() => _rig.Dispose();

    // the object editor reports a change before it applies it
    private void Edit(ARComponent o, string property, Action apply)
    {
        // At this point the object still holds its old value, which is the one undo is expected to
        // bring back. With the two calls swapped, the scene would hear of the change only after
        // that value was gone.
        _scene.updateContent(o.SceneObject, property);
        apply();
    }

    /// <summary>Every record of the scene is shown by an active object whose own record has the same values, and the other way round.</summary>
    private void AssertContentsMatchWhatIsShown()
    {
        foreach (var record in _scene.Contents)
        {
            var shown = Showing(record);
            Assert.NotNull(shown);
            Assert.True(shown!.SceneObject.ActiveSelf);
            var own = shown.resource!;
            AssertNear(record.location, own.location);
            Assert.Equal(record.size, own.size);
            Assert.Equal(record.orientation, own.orientation);
            // The record's values must also have reached the transform. Scale is size times
            // baseSize, so a size of 1.5 with a baseSize of 2 has to show as 3 on each axis.
            AssertNear(own.location, shown.Transform.Position);
            AssertNear(new Vector3(own.size * own.baseSize), shown.Transform.LocalScale);
        }
        // The other direction, matched by identifier. Inactive instances are skipped because they
        // show nothing. When Contents is empty the loop above checks nothing, and this one alone
        // proves that no instance was left showing.
        foreach (var instance in _pool.pooledObjects!)
            if (instance.ActiveSelf)
                Assert.Contains(_scene.Contents, r => r.identifier == instance.GetComponent<ARComponent>()!.resource!.identifier);
    }

    [Theory]
    [InlineData("three drags")]
    [InlineData("size then orientation")]
    [InlineData("without flush")]
    [InlineData("placement")]
    [InlineData("deletion")]
    [InlineData("turned object")]
    [InlineData("empty stack")]
    public void Undo(string situation)
    {
        // Only the empty stack goes without a placement, since placing pushes a step of its own.
        // There o stays null, and the cases that use o! are the ones that placed an object.
        var o = situation == "empty stack" ? null : _rig.Place(_scene, _pool);
        var start = o?.location ?? default;
        switch (situation)
        {
            case "three drags":
                // Three reports of one property with no flush between them make a single step. The
                // object moves to +0.3, +0.6 and +0.9, and one undo must return it to start, not
                // to +0.6. Edit runs the lambda at once, so each pass uses its own i.
                for (int i = 1; i <= 3; i++) Edit(o!, "location", () => o!.location = start + new Vector3(0.3f * i, 0, 0));
                _scene.undo();
                AssertNear(start, o!.Transform.Position);
                break;
            case "size then orientation":
                Edit(o!, ARComponent.SizePropertyName, () => o!.size = 1.5f);
                Edit(o!, ARComponent.SizePropertyName, () => o!.size = 2f);
                // A different property closes the size change, so the stack now has the placement,
                // one size step (1 to 2, by way of 1.5) and this open one. The first undo takes
                // back the orientation and leaves size at 2, the second returns size to 1.
                Edit(o!, ARComponent.OrientationPropertyName, () => o!.orientation = new Vector3(0, 45, 0));
                _scene.undo();
                Assert.Equal(Vector3.Zero, o!.orientation);
                Assert.Equal(2f, o.size);
                _scene.undo();
                Assert.Equal(1f, o.size);
                // the placement is left
                Assert.Equal(1, _scene.authoringStack.Count);
                break;
            case "without flush":
                Edit(o!, ARComponent.SizePropertyName, () => o!.size = 3f);
                // Nothing has flushed the edit yet, so undo has to deal with a change that is
                // still open.
                Assert.True(_scene.authoringStack.HasOpenChange);
                _scene.undo();
                Assert.Equal(1f, o!.size);
                Assert.False(_scene.authoringStack.HasOpenChange);
                break;
            case "placement":
                _scene.undo();
                Assert.Empty(_scene.Contents);
                Assert.False(o!.SceneObject.ActiveSelf);
                Assert.Same(_pool.Transform, o.Transform.Parent);
                Assert.False(o.IsBound);
                break;
            case "deletion":
                Edit(o!, ARComponent.SizePropertyName, () => o!.size = 1.25f);
                Edit(o!, ARComponent.OrientationPropertyName, () => o!.orientation = new Vector3(0, 20, 0));
                // Set directly and not through Edit, so no undo step covers it. It can only come
                // back if the deletion's step restores the whole record.
                o!.behaviours = new[] { new BehaviourField("OnTouchTrigger", "RotateBehaviour") };
                _scene.flush();
                // Read while the object is still bound to its record, before it goes back to the
                // pool.
                string id = o.resource!.identifier!;
                _scene.removeContent(o.SceneObject);
                _pool.returnObject(o.SceneObject, true);
                Assert.Empty(_scene.Contents);
                _scene.undo();
                _rig.Host.Step();
                var back = Assert.Single(_scene.Contents);
                Assert.Equal(id, back.identifier);
                // Looked up again through the record, because the instance that now shows it need
                // not be o.
                var shown = Showing(back)!;
                Assert.Equal(1.25f, shown.size);
                Assert.Equal(new Vector3(0, 20, 0), shown.orientation);
                Assert.Equal("RotateBehaviour", Assert.Single(shown.behaviours).behaviourName);
                break;
            case "turned object":
                Edit(o!, ARComponent.OrientationPropertyName, () => o!.orientation = new Vector3(0, 30, 0));
                _scene.flush();
                Edit(o!, ARComponent.SizePropertyName, () => o!.size = 2f);
                _scene.undo();
                // Undoing the size must leave the flushed 30 degree turn alone. The angles are
                // read back from the transform's rotation, hence the tolerance.
                AssertNear(new Vector3(0, 30, 0), o!.Transform.EulerAngles, 0.05f);
                break;
            case "empty stack":
                _scene.undo();
                Assert.True(_rig.Host.Log.Contains("Nothing to pop"));
                break;
        }
        AssertContentsMatchWhatIsShown();
    }

    [Fact]
    public void Undoing_a_change_leaves_the_scene_holding_the_restored_record()
    {
        var o = _rig.Place(_scene, _pool);
        Edit(o, ARComponent.SizePropertyName, () => o.size = 3f);
        _scene.undo();
        var record = Assert.Single(_scene.Contents);
        Assert.Equal(1f, record.size);
        // The same instance, not merely equal values: later edits of the object must land in the
        // record that the scene holds.
        Assert.Same(o.resource, record);
    }

    [Fact]
    public void A_step_finds_its_object_through_the_scenes_record_never_an_instance_reused_by_another()
    {
        var a = _rig.Place(_scene, _pool);
        string aId = a.resource!.identifier!;
        Edit(a, ARComponent.SizePropertyName, () => a.size = 2f);
        _scene.flush();
        _scene.removeContent(a.SceneObject);
        _pool.returnObject(a.SceneObject, true);
        _rig.Host.Step();
        // the freed instance now shows another record
        var b = _rig.Place(_scene, _pool);
        // The test depends on this reuse. If the pool handed out another instance, a step that
        // wrongly held on to its old object would go unnoticed.
        Assert.Same(a, b);
        Edit(b, ARComponent.SizePropertyName, () => b.size = 1.75f);
        _scene.flush();

        _scene.undo(); // b's size
        _scene.undo(); // b's placement
        Assert.Empty(_scene.Contents);
        _scene.undo(); // a's deletion
        _rig.Host.Step();
        var aBack = Showing(Assert.Single(_scene.Contents))!;
        Assert.Equal(aId, aBack.resource!.identifier);
        // The size edit was flushed before the deletion, so the record comes back with 2, and the
        // size step still lies below it on the stack.
        Assert.Equal(2f, aBack.size);
        _scene.undo(); // a's size, on the object now showing a
        Assert.Equal(1f, aBack.size);
        Assert.Equal(aId, _scene.Contents[0].identifier);
        AssertContentsMatchWhatIsShown();
    }

    [Fact]
    public void Another_property_closes_the_open_change_and_clear_drops_it_too()
    {
        var o = _rig.Place(_scene, _pool);
        int flushes = 0;
        // Hooked up after the placement, so only flushes caused by the edits below are counted.
        _scene.authoringStack.onFlush = () => flushes++;
        Edit(o, ARComponent.SizePropertyName, () => o.size = 2f);
        Edit(o, ARComponent.SizePropertyName, () => o.size = 2.5f);
        Assert.Equal(0, flushes);
        Edit(o, ARComponent.OrientationPropertyName, () => o.orientation = new Vector3(0, 10, 0));
        // Both size edits together cost one flush, and it comes when the orientation edit begins.
        Assert.Equal(1, flushes);
        Assert.Equal(ARComponent.OrientationPropertyName, _scene.authoringStack.activePropertyName);

        _scene.clearContent();
        Assert.False(_scene.authoringStack.HasOpenChange);
        Assert.Equal(0, _scene.authoringStack.Count);
        Assert.False(o.SceneObject.ActiveSelf);
        // the records stay
        Assert.Single(_scene.Contents);
        _scene.undo();
        Assert.True(_rig.Host.Log.Contains("Nothing to pop"));
    }

    [Fact]
    public void The_undo_stack_is_made_with_the_scene_and_never_written()
    {
        var json = Newtonsoft.Json.JsonConvert.SerializeObject(_scene, BackEnd.jsonSettings);
        Assert.DoesNotContain("authoring", json, StringComparison.OrdinalIgnoreCase);
        var read = Newtonsoft.Json.JsonConvert.DeserializeObject<SceneModel>(json, BackEnd.jsonSettings)!;
        // The stack is left out of the JSON, so reading must create it anew and tie it to the
        // scene just read, not to the one that was written.
        Assert.Same(read, read.authoringStack.scene);
    }
}
