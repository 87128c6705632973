/*
 * Checks where a canvas's draw list places 3D meshes among its UI graphics. The test builds a
 * screen canvas with an image, a masked cell holding a cube, and another image, plus a world-space
 * canvas with a cube of its own. After one frame it calls EnsureBuilt and then Resolve on a draw
 * list, and reads the results from two lists that are reused for the later calls.
 */
using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Engine.Tests.Ui;

[Collection("Engine")]
public class UiMeshTests
{
    private static MeshRenderer Mesh(Transform parent)
    {
        var o = new SceneObject("mesh", parent);
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Cube);
        return o.AddComponent<MeshRenderer>();
    }

    [Fact]
    public void A_mesh_under_a_screen_space_canvas_is_drawn_in_its_place_among_the_graphics_and_clipped_by_its_mask()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("canvas");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        var first = new SceneObject("first", root.Transform).AddComponent<Image>();
        var cell = new SceneObject("cell", root.Transform);
        var cellRect = cell.AddComponent<RectTransform>();
        cellRect.SizeDelta = new Vector2(100, 100);
        cell.AddComponent<RectMask2D>();
        var mesh = Mesh(cell.Transform);
        new SceneObject("last", root.Transform).AddComponent<Image>();

        var world = new SceneObject("world canvas");
        world.AddComponent<RectTransform>();
        var worldCanvas = world.AddComponent<Canvas>();
        worldCanvas.RenderMode = RenderMode.WorldSpace;
        Mesh(world.Transform);
        host.Step();

        var graphics = new List<UiResolvedGraphic>();
        var meshes = new List<UiResolvedMesh>();
        canvas.DrawList.EnsureBuilt(canvas);
        canvas.DrawList.Resolve(graphics, meshes);
        // Single also shows that the cube of the world-space canvas stays out of this canvas's
        // list.
        var m = Assert.Single(meshes);
        Assert.Same(mesh, m.Renderer);
        // after the first image, before the last
        Assert.Equal(1, m.Before);
        Assert.Same(first, graphics[0].Graphic);
        Assert.True(m.HasClip);
        Assert.Equal(cellRect.WorldRect, m.Clip);

        worldCanvas.DrawList.EnsureBuilt(worldCanvas);
        worldCanvas.DrawList.Resolve(graphics, meshes);
        // The list still held the first canvas's cube, so it can be empty only if Resolve drops
        // what an earlier call left in it.
        Assert.Empty(meshes);

        // a mesh switched off leaves the drawing
        mesh.Enabled = false;
        // No frame runs after the switch-off, so EnsureBuilt and Resolve have to pick up the
        // change by themselves.
        canvas.DrawList.EnsureBuilt(canvas);
        canvas.DrawList.Resolve(graphics, meshes);
        Assert.Empty(meshes);
    }
}
