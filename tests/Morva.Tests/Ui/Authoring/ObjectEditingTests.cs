/*
 * Exercises the object editing page: its property menu, the opening and closing of property
 * editors, dragging and pinching the edited object, the floor test and undo. Tests place an AR
 * component on a box, open the page on it through Open, and read a Calls log in which callbacks
 * appear in the order they ran. Gestures go through the rig at screen points, while their effect
 * is checked in viewport coordinates, where X and Y are fractions of the screen and Z is the depth
 * from the camera. Tests that need the floor let the rig wait for planes; others skip that.
 */
using System.Numerics;
using Morva.Ar;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Server;
using Morva.Tests.Bundles;
using Morva.Ui.Authoring;
using Morva.Ui.Authoring.Templates;
using Morva.Ui.Framework;

namespace Morva.Tests.Ui.Authoring;

[Collection("Engine")]
public sealed class ObjectEditingTests : IClassFixture<BundleBackend>
{
    private readonly BundleBackend _backend;

    public ObjectEditingTests(BundleBackend backend) => _backend = backend;

    /// <summary>
    /// Log holds the callbacks as words in order, Opened the descriptors of the properties whose
    /// editors were asked for.
    /// </summary>
    internal sealed class Calls
    {
        public readonly List<string> Log = new();
        public readonly List<ARPropertyDescriptor> Opened = new();
    }

    /// <summary>
    /// Builds a session whose callbacks all write to the log. The caller may name a property in
    /// initial to have its editor opened with the page.
    /// </summary>
    internal static ObjectEditingViewController Open(AuthoringRig rig, SceneModel scene, SceneObject subject, Calls calls, bool isNew = false, string? initial = null) =>
        rig.Show<ObjectEditingViewController, ObjectEditingViewController.Session>(AuthoringTemplates.ObjectEditing,
            new ObjectEditingViewController.Session(scene, subject, isNew, initial, () => calls.Log.Add("back"),
                (c, p) =>
                {
                    calls.Opened.Add(p);
                    calls.Log.Add("edit " + p.Name);
                    // Stands for an open property editor. Its closing callback writes the "close"
                    // entry, so such an entry in a log means that the page ended this token.
                    return new UiSessionToken([Guid.NewGuid()], (_, _) => calls.Log.Add("close " + p.Name));
                },
                (c, p) => calls.Log.Add("reset " + p.Name), c => calls.Log.Add("duplicate"), c => calls.Log.Add("delete"),
                (_, o) => calls.Log.Add("hold " + (o?.Name ?? "none")), null), out _);

    /// <summary>
    /// Puts the component on a placed box and runs one frame before returning, so callers get a
    /// component that the host has already stepped.
    /// </summary>
    internal static T PlaceContent<T>(AuthoringRig rig, float distance = 2f, string name = "content") where T : ARComponent, new()
    {
        var o = rig.PlaceBox(distance, name);
        var c = o.AddComponent<T>();
        rig.Host.Step();
        return c;
    }

    /// <summary>
    /// Describes the cells from left to right. Sorting by X makes the result follow the screen and
    /// not the order in which the list holds its cells. Toggle cells are named by their property,
    /// other cells just count as "button".
    /// </summary>
    private static List<string> Menu(ObjectEditingViewController page) =>
        page.PropertiesList!.ActiveCells.Cast<EditOptionCell>().OrderBy(c => c.Transform.Position.X)
            .Select(c => c.ActiveSession!.IsBoolMenu ? "toggle " + c.ActiveSession.propertyInfo!.Name : "button").ToList();

    /// <summary>
    /// A text component adds one button to the plain two. A premium account adds another button and
    /// the visibility toggle: 2 + 1 + 1 gives the four buttons of the last row, followed by the
    /// toggle. A developer account gets the same plain menu as a basic one.
    /// </summary>
    [Theory]
    [InlineData(UserAccountType.basic, false, "button,button")]
    [InlineData(UserAccountType.premium, false, "button,button,button,toggle visibility")]
    [InlineData(UserAccountType.developer, false, "button,button")]
    [InlineData(UserAccountType.basic, true, "button,button,button")]
    [InlineData(UserAccountType.premium, true, "button,button,button,button,toggle visibility")]
    public void The_menu_lists_the_editable_properties_premium_ones_for_premium_accounts_only(UserAccountType type, bool text, string expected)
    {
        using var rig = new AuthoringRig(_backend, waitForPlanes: false);
        rig.SignIn(type);
        ARComponent c = text ? PlaceContent<TextARComponent>(rig) : PlaceContent<ARComponent>(rig);
        var page = Open(rig, new SceneModel(), c.SceneObject, new Calls());
        rig.Host.Step();
        Assert.Equal(expected, string.Join(",", Menu(page)));
        Assert.All(page.PropertiesList!.ActiveCells.Cast<EditOptionCell>(), cell => Assert.NotNull(cell.Icon!.Sprite));
    }

    [Fact]
    public void Duplicate_and_delete_stand_clear_of_the_hub_top_bar_and_its_buttons()
    {
        using var rig = new AuthoringRig(_backend, waitForPlanes: false);
        rig.SignIn();
        var c = PlaceContent<ARComponent>(rig);
        var bar = rig.Show<SceneAuthoringUpperViewController, SceneAuthoringUpperViewController.Session>(BarsTemplates.SceneAuthoringUpper,
            new SceneAuthoringUpperViewController.Session(null, null, null, null, null, null), out _);
        var page = Open(rig, new SceneModel(), c.SceneObject, new Calls());
        // Both pages run together for 30 frames before their rectangles are read.
        rig.Host.Step(30);
        var buttons = new[] { bar.UndoButton!.SceneObject, bar.MapButton!.SceneObject, bar.Transform.Find("band")!.SceneObject };
        foreach (var action in new[] { page.DuplicateButton!, page.DeleteButton! })
            foreach (var o in buttons)
            {
                // The controls belong to two different pages, so their rectangles are compared in
                // world coordinates and not in those of their parents.
                var a = ((RectTransform)action.Transform).WorldRect;
                var b = ((RectTransform)o.Transform).WorldRect;
                Assert.False(a.Overlaps(b), $"{action.SceneObject.Name} {a} overlaps {o.Name} {b}");
            }
    }

    [Fact]
    public void A_property_cell_clicked_twice_opens_then_closes_its_editor_and_a_long_tap_waits_for_it_to_close()
    {
        using var rig = new AuthoringRig(_backend, waitForPlanes: false);
        rig.SignIn();
        var c = PlaceContent<ARComponent>(rig);
        var calls = new Calls();
        var page = Open(rig, new SceneModel(), c.SceneObject, calls);
        // The leftmost cell is the one for orientation, as the log entries below show; a change in
        // the order of properties would break this test.
        var first = page.PropertiesList!.ActiveCells.Cast<EditOptionCell>().OrderBy(x => x.Transform.Position.X).First();
        first.ActiveSession!.OnClicked!();
        Assert.Equal(["edit orientation"], calls.Log);
        // With the editor open the long press must add nothing to the log. The identical press
        // after closing reports a hold, so the open editor makes the difference.
        rig.LongPress(new Vector2(Screen.Width * 0.2f, Screen.Height * 0.7f));
        Assert.Equal(["edit orientation"], calls.Log);
        first.ActiveSession!.OnClicked!();
        Assert.Equal(["edit orientation", "close orientation"], calls.Log);
        rig.LongPress(new Vector2(Screen.Width * 0.2f, Screen.Height * 0.7f));
        Assert.Equal("hold none", calls.Log[^1]);
    }

    [Fact]
    public void An_initial_property_opens_its_editor_unless_the_kind_lacks_it_and_a_tap_on_empty_space_goes_back()
    {
        using var rig = new AuthoringRig(_backend, waitForPlanes: false);
        rig.SignIn();
        var c = PlaceContent<ARComponent>(rig);
        var calls = new Calls();
        // A plain ARComponent has no text property, so the name is passed over and no editor
        // opens.
        var page = Open(rig, new SceneModel(), c.SceneObject, calls, initial: "text");
        Assert.Empty(calls.Log);
        page.EndSession();
        // The first page is ended and its log replaced, so the entries checked below can come from
        // the second page alone.
        calls = new Calls();
        Open(rig, new SceneModel(), c.SceneObject, calls, initial: "size");
        Assert.Equal(["edit size"], calls.Log);
        // The tap first closes the open editor and then goes back; the log fixes that order.
        rig.Tap(new Vector2(Screen.Width * 0.2f, Screen.Height * 0.7f));
        Assert.Equal(["edit size", "close size", "back"], calls.Log);
    }

    [Fact]
    public void A_drag_from_the_object_moves_it_across_the_view_and_a_pinch_pushes_it_away_never_nearer_than_the_floor_of_depth()
    {
        using var rig = new AuthoringRig(_backend);
        rig.SignIn();
        var c = PlaceContent<ARComponent>(rig, 2.5f);
        var page = Open(rig, new SceneModel(), c.SceneObject, new Calls());
        var camera = rig.ArCamera;
        var start = rig.ScreenOf(c.SceneObject);
        // Taken before the drag, so that the shift can be checked as a fraction of the screen and
        // the depth as unchanged.
        var before = camera.WorldToViewportPoint(c.Transform.Position);
        rig.Press(start);
        Assert.True(page.isTouchingAnObject);
        // MoveTo takes absolute points, so the moves do not add up: the second ends 100 pixels
        // right of the start, and the expected shift is 100 / Screen.Width, not 140.
        rig.MoveTo(start + new Vector2(40, 0));
        rig.MoveTo(start + new Vector2(100, 30));
        rig.Release();
        var after = camera.WorldToViewportPoint(c.Transform.Position);
        Assert.Equal(before.X + 100f / Screen.Width, after.X, 3);
        Assert.Equal(before.Y + 30f / Screen.Height, after.Y, 3);
        Assert.Equal(before.Z, after.Z, 3);

        // a drag that starts on empty space moves nothing
        var at = c.Transform.Position;
        // The position is compared exactly afterwards, since a drag that never took hold of the
        // object must not move it by even a rounding error.
        rig.Press(new Vector2(20, Screen.Height - 200));
        rig.MoveTo(new Vector2(120, Screen.Height - 200));
        rig.Release();
        Assert.Equal(at, c.Transform.Position);

        // pinching in: never nearer than depth 1.3, touching or not
        rig.InputState.Scroll(new Vector2(0, -100));
        // The scroll is picked up in the next frame. From a distance of 2.5 it must stop exactly
        // at the minimum, both in the real position and in the stored viewport point.
        rig.Host.Step();
        Assert.Equal(ObjectEditingViewController.MinimumDepth, camera.WorldToViewportPoint(c.Transform.Position).Z, 3);
        Assert.Equal(ObjectEditingViewController.MinimumDepth, c.viewportLocation.Z, 3);
    }

    public enum Shape { Sphere, Box, Capsule, None }

    /// <summary>
    /// Half a metre above the floor each shape clears it: the sphere and the box reach down 0.1,
    /// the capsule half its height, 0.15, which leaves 0.35. At -0.5 they lie wholly below it.
    /// Without a collider the answer is a refusal at either height.
    /// </summary>
    [Theory]
    [InlineData(Shape.Sphere, 0.5f, false)]
    [InlineData(Shape.Sphere, -0.5f, true)]
    [InlineData(Shape.Box, 0.5f, false)]
    [InlineData(Shape.Box, -0.5f, true)]
    [InlineData(Shape.Capsule, 0.5f, false)]
    [InlineData(Shape.Capsule, -0.5f, true)]
    [InlineData(Shape.None, 0.5f, true)]
    [InlineData(Shape.None, -0.5f, true)]
    public void The_ground_test_refuses_a_point_below_the_detected_floor_and_an_object_without_a_shape(Shape shape, float heightAboveFloor, bool refused)
    {
        using var rig = new AuthoringRig(_backend);
        // Needs a detected plane, which is why this rig is not told to skip waiting for them.
        var floor = rig.Session.Planes[0];
        float y = floor.Center.Y;
        var o = rig.Host.Scene.CreateObject("shaped");
        switch (shape)
        {
            case Shape.Sphere: o.AddComponent<SphereCollider>().Radius = 0.1f; break;
            case Shape.Box: o.AddComponent<BoxCollider>().Size = new Vector3(0.2f); break;
            case Shape.Capsule:
                var capsule = o.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.1f;
                capsule.Height = 0.3f;
                break;
        }
        // No frame runs between adding the collider and the query, so the physics world is brought
        // up to date by hand.
        Physics.SyncTransforms();
        var p = new Vector3(floor.Center.X, y + heightAboveFloor, floor.Center.Z);
        Assert.Equal(refused, ObjectEditingViewController.GroundRefuses(o, p));
        // The missing collider is also reported in the log, which tells this refusal apart from
        // one caused by the floor.
        if (shape == Shape.None) Assert.Contains(rig.Host.Log.Lines, l => l.Text.Contains(ObjectEditingViewController.NoColliderMessage));
    }

    [Fact]
    public void A_drag_down_through_the_floor_is_refused_but_still_aims_the_stored_viewport_point()
    {
        using var rig = new AuthoringRig(_backend);
        rig.SignIn();
        var camera = rig.ArCamera;
        float floorY = rig.Session.Planes[0].Center.Y;
        var c = PlaceContent<ARComponent>(rig, 2f);
        // just above the floor, ahead of the camera
        var ahead = camera.Transform.Position + camera.Transform.Forward * 2.8f;
        // Moves the object 0.7 above the floor. The sync that follows lets the press below find
        // its collider at the new place without a frame in between.
        c.location = new Vector3(ahead.X, floorY + 0.7f, ahead.Z);
        Physics.SyncTransforms();
        var page = Open(rig, new SceneModel(), c.SceneObject, new Calls());
        var start = rig.ScreenOf(c.SceneObject);
        var at = c.Transform.Position;
        rig.Press(start);
        Assert.True(page.isTouchingAnObject);
        rig.MoveTo(start - new Vector2(0, 30));
        // Ends 10 pixels above the bottom edge of the screen, where the line of sight at the
        // object's depth meets a point under the floor.
        rig.MoveTo(new Vector2(start.X, 10));
        Assert.True(c.Transform.Position.Y >= floorY, "the object went through the floor: " + c.Transform.Position);
        // Turns the stored viewport point back into the world. It lies under the floor although
        // the object does not, so a refusal holds back the move but not the aim.
        var aimed = camera.ViewportToWorldPoint(c.viewportLocation);
        Assert.True(aimed.Y < floorY, "the refused point was not stored: " + aimed + " at " + c.Transform.Position + " start " + start + " screen " + Screen.Height);
        rig.Release();
    }

    [Fact]
    public void A_drag_and_a_toggle_each_undo_in_one_step_and_an_undo_that_removes_the_object_goes_back_the_next_frame()
    {
        using var rig = new AuthoringRig(_backend);
        rig.SignIn(UserAccountType.premium);
        // The scene comes with the placement already recorded as its first step, which the last
        // undo below relies on.
        var (c, scene) = PropertyEditorTests.Placed<ARComponent>(rig, 2.5f);
        var calls = new Calls();
        var page = Open(rig, scene, c.SceneObject, calls);
        var home = c.Transform.Position;
        var start = rig.ScreenOf(c.SceneObject);
        rig.Press(start);
        // Two moves within one press must form a single undo step, or one undo would not bring the
        // object all the way home.
        rig.MoveTo(start + new Vector2(40, 0));
        rig.MoveTo(start + new Vector2(120, 0));
        rig.Release();
        Assert.NotEqual(home, c.Transform.Position);

        // The toggle is listed for premium accounts, hence the sign-in above; Single throws unless
        // exactly one such cell exists.
        var toggle = page.PropertiesList!.ActiveCells.Cast<EditOptionCell>().Single(x => x.ActiveSession!.IsBoolMenu);
        toggle.Button!.OnQuickClick.Invoke();
        Assert.False(c.visibility);
        // While visibility is off the cell shows its hold sprite.
        Assert.Same(toggle.ActiveSession!.HoldSprite, toggle.Icon!.Sprite);
        // Steps are undone latest first: this one restores the visibility, the next one the
        // position from before the drag.
        scene.undo();
        Assert.True(c.visibility);
        scene.undo();
        Assert.Equal(home, c.Transform.Position);

        // the object came with the scene's first step: undoing that takes it away, and the editor follows
        scene.undo();
        // Undo itself does not call back; the page reports it once frames have run and has then
        // let go of its object.
        Assert.Empty(calls.Log);
        rig.Host.Step(2);
        Assert.Equal(["back"], calls.Log);
        Assert.Null(page.CurrentlySelectedObject);
    }
}
