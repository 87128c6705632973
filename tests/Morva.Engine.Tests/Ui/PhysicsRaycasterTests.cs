/*
 * Drives the mouse over a scene with a two-unit cube and a camera ten units behind the origin, so
 * that pointer events have to reach a collider through the camera's raycaster. A recorder on the
 * cube logs its handler calls in order, and the tests compare that log. Scene steps the host
 * before it returns, and the caller disposes the fixture it gets back.
 */
using System.Numerics;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Engine.Tests.Ui;

/// <summary>Pointer events reach 3D objects through the camera where no UI is under the pointer.</summary>
[Collection("Engine")]
public class PhysicsRaycasterTests
{
    private sealed class Recorder : SceneComponent, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Log = new();
        public Vector3 PressPoint;
        public void OnPointerDown(PointerEventData e) { Log.Add("down"); PressPoint = e.PointerPressRaycast.WorldPosition; }
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        /// <summary>
        /// Consecutive drag calls collapse into one entry, so the expected log does not depend on
        /// how many moves a drag is split into.
        /// </summary>
        public void OnDrag(PointerEventData e) { if (Log.Count == 0 || Log[^1] != "drag") Log.Add("drag"); }
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
    }

    private static (UiFixture Ui, Recorder Cube) Scene(bool raycaster = true)
    {
        var ui = new UiFixture(400, 400);
        var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
        if (raycaster) camera.AddComponent<PhysicsRaycaster>();
        var cube = new SceneObject("cube");
        cube.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var recorder = cube.AddComponent<Recorder>();
        ui.Host.Step(2);
        return (ui, recorder);
    }

    [Fact]
    public void A_click_on_a_3D_object_runs_down_up_and_click_with_the_hit_point()
    {
        var (ui, cube) = Scene();
        using var _ = ui;
        ui.Click(new Vector2(200, 200));
        Assert.Equal(["down", "up", "click"], cube.Log);
        // The ray through the screen centre starts at z = -10 and the cube reaches from -1 to 1,
        // so it first meets the near face at z = -1.
        Assert.Equal(-1f, cube.PressPoint.Z, 3);
        Assert.False(ui.EventSystem.IsPointerOverUi());

        cube.Log.Clear();
        ui.Click(new Vector2(20, 20)); // beside the cube: nothing
        Assert.Empty(cube.Log);
    }

    [Fact]
    public void A_drag_across_a_3D_object_is_a_drag_and_no_click()
    {
        var (ui, cube) = Scene();
        using var _ = ui;
        ui.DragMouse(new Vector2(200, 200), new Vector2(260, 200));
        Assert.Equal(["down", "begin", "drag", "up", "end"], cube.Log);
    }

    [Theory]
    [InlineData("ui in front")]
    [InlineData("no raycaster")]
    [InlineData("raycaster disabled")]
    public void The_UI_wins_and_without_a_raycaster_3D_objects_get_nothing(string why)
    {
        var (ui, cube) = Scene(raycaster: why != "no raycaster");
        using var _ = ui;
        // The panel lies over the click point (200, 200), so the press has to end there and not
        // travel on to the cube.
        if (why == "ui in front") ui.Box("panel", 100, 100, 200, 200);
        if (why == "raycaster disabled") Camera.Main!.GetComponent<PhysicsRaycaster>()!.Enabled = false;
        ui.Host.Step();
        ui.Click(new Vector2(200, 200));
        Assert.Empty(cube.Log);
    }
}
