/*
 * Checks that simulated clicks reach UI panels standing in the 3D world. Panel builds a
 * world-space canvas whose Clicks component counts the clicks it receives, and MakeCamera supplies
 * the cameras through which the canvases are hit. The tests click with UiFixture, whose own screen
 * canvas is there as well, and compare the counts. The counts add up within a test, so an
 * unchanged number means that the last click did not arrive.
 */
using System.Numerics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Engine.Tests.Ui;

[Collection("Engine")]
public class WorldCanvasTests
{
    private sealed class Clicks : SceneComponent, IPointerClickHandler
    {
        public int Count;
        public void OnPointerClick(PointerEventData e) => Count++;
    }

    /// <summary>A 2 x 1 m world canvas with one clickable panel filling it, facing a camera at <paramref name="distance"/> metres.</summary>
    private static (Canvas Canvas, Clicks Clicks) Panel(string name, float distance, float x = 0f)
    {
        var o = new SceneObject(name);
        var rect = o.AddComponent<RectTransform>();
        // 200 x 100 units at a scale of 0.01 give the 2 x 1 m size.
        rect.SizeDelta = new Vector2(200, 100);
        rect.LocalScale = new Vector3(0.01f);
        rect.Position = new Vector3(x, 0, distance);
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        o.AddComponent<GraphicRaycaster>();
        var image = new SceneObject("panel", rect).AddComponent<Image>();
        image.RectTransform.Stretch();
        return (canvas, image.SceneObject.AddComponent<Clicks>());
    }

    /// <summary>
    /// The tag decides whether the camera is the main one; neither kind is turned, so both look
    /// along the same axis.
    /// </summary>
    private static Camera MakeCamera(string name, Vector3 position, bool main)
    {
        var o = new SceneObject(name) { Tag = main ? Morva.Engine.Rendering.Camera.MainCameraTag : "Untagged" };
        o.Transform.Position = position;
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void A_tap_reaches_the_nearest_world_canvas_under_it_through_the_main_camera_and_screen_canvases_come_first()
    {
        using var ui = new UiFixture();
        MakeCamera("main", Vector3.Zero, main: true);
        var far = Panel("far", 6f);
        var near = Panel("near", 3f);
        // The middle of the fixture's 1080 x 1920 screen, where both panels lie straight ahead of
        // the main camera, one behind the other.
        var centre = new Vector2(540, 960);

        ui.Click(centre);
        Assert.Equal((1, 0), (near.Clicks.Count, far.Clicks.Count));
        // World canvases are kept out of the module's sorted list, so the click above did not come
        // through it.
        Assert.DoesNotContain(near.Canvas, ui.Host.Context.GetModule<UiModule>().SortedCanvases);

        // a tap above both panels hits neither
        ui.Click(new Vector2(540, 1800));
        Assert.Equal((1, 0), (near.Clicks.Count, far.Clicks.Count));

        // screen UI lies over the 3D view
        var cover = ui.Box("cover", 440, 860, 200, 200).SceneObject.AddComponent<Clicks>();
        // The cover spans 440 to 640 across and 860 to 1060 up, so the same centre point now lies
        // on it, and near stays at 1.
        ui.Click(centre);
        Assert.Equal((1, 1), (cover.Count, near.Clicks.Count));
    }

    [Fact]
    public void A_world_canvas_is_hit_through_its_own_camera_when_it_has_one_and_only_where_that_camera_sees_its_layer()
    {
        using var ui = new UiFixture();
        MakeCamera("main", Vector3.Zero, main: true);
        var side = MakeCamera("side", new Vector3(5, 0, 0), main: false);
        var panel = Panel("panel", 3f, x: 5f);
        // The panel spans x from 4 to 6, while the main camera's centre ray stays at x = 0 and
        // misses it.
        ui.Click(new Vector2(540, 960));
        Assert.Equal(0, panel.Clicks.Count);

        // The side camera stands at x = 5, so the same screen point now leads to the middle of the
        // panel.
        panel.Canvas.WorldCamera = side;
        ui.Click(new Vector2(540, 960));
        Assert.Equal(1, panel.Clicks.Count);

        panel.Canvas.SceneObject.Layer = 9;
        // The mask has every bit set except bit 9, the layer just given to the canvas, so the
        // count has to stay at 1.
        side.CullingMask = ~(1 << 9);
        ui.Click(new Vector2(540, 960));
        Assert.Equal(1, panel.Clicks.Count);
    }
}
