/*
 * Checks CustomMath and EngineMore against real scene objects, with expected numbers worked out by
 * hand from scales, bounds and collider shapes. Each test opens its own HeadlessHost before
 * creating objects, and disposing it ends that scene, so cameras and logs do not carry over. The
 * scaling tests build on the renderer lookup: the renderer that findMeshRender picks supplies the
 * bounds that scaleSelectedObject divides into the ideal size.
 */
using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Tests.Foundation;

/// <summary>Sizing objects by their renderers, zoom scaling under the main camera, and the top of colliders.</summary>
[Collection("Engine")]
public class SceneGeometryTests
{
    /// <summary>
    /// The factor is the camera's orthographic size over the reference size: 10 / 5 = 2 turns (2,
    /// 3, 4) into (4, 6, 4), with Z left alone. Without a camera the scale comes back unchanged.
    /// </summary>
    [Fact]
    public void Zoom_scaling_follows_the_main_cameras_orthographic_size_and_keeps_depth()
    {
        using var host = new HeadlessHost();
        var scale = new Vector3(2, 3, 4);
        Assert.Equal(scale, CustomMath.scaleObjectToZoom(5, scale)); // no camera yet: nothing to follow

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 10;
        Assert.Equal(new Vector3(4, 6, 4), CustomMath.scaleObjectToZoom(5, scale));

        // The reference size is the divisor, so zero and NaN are rejected instead of spreading
        // infinite or NaN scales.
        Assert.Throws<ArgumentOutOfRangeException>(() => CustomMath.scaleObjectToZoom(0, scale));
        Assert.Throws<ArgumentOutOfRangeException>(() => CustomMath.scaleObjectToZoom(float.NaN, scale));
    }

    [Fact]
    public void The_mesh_render_is_the_own_one_with_height_else_the_first_found_depth_first()
    {
        using var host = new HeadlessHost();
        var model = Primitives.Create(PrimitiveType.Plane, "model"); // flat: no height of its own
        // The holder has no renderer and is created before the sibling, so a depth-first search
        // reaches "deep" first, while a breadth-first one would return "sibling".
        var holder = new SceneObject("holder", model.Transform);
        var deep = Primitives.Create(PrimitiveType.Cube, "deep", holder.Transform);
        var sibling = Primitives.Create(PrimitiveType.Cube, "sibling", model.Transform);
        Assert.Same(deep.GetComponent<Renderer>(), CustomMath.findMeshRender(model));
        Assert.Same(sibling.GetComponent<Renderer>(), CustomMath.findMeshRender(sibling));

        // A renderer with height on the object itself wins, even when a child has one too.
        var cube = Primitives.Create(PrimitiveType.Cube, "cube");
        Primitives.Create(PrimitiveType.Cube, "child", cube.Transform);
        Assert.Same(cube.GetComponent<Renderer>(), CustomMath.findMeshRender(cube));

        Assert.Null(CustomMath.findMeshRender(new SceneObject("bare")));
        Assert.Null(CustomMath.findMeshRender(null));
    }

    /// <summary>
    /// Each ratio is ideal size over current bounds. Uniform scaling multiplies all axes by the
    /// smallest ratio: for the third row min(4, 3, 5) = 3. Per-axis scaling applies each ratio on
    /// its own, and a zero-depth axis keeps its scale.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Cube, 2f, 1f, 1f, 1f, 1f, 1f, true, 1f, 0.5f, 0.5f)] // bounds (2, 1, 1): x limits to half
    [InlineData(PrimitiveType.Cube, 2f, 1f, 1f, 1f, 1f, 1f, false, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f, 4f, 3f, 5f, true, 3f, 3f, 3f)]     // growing: y limits
    [InlineData(PrimitiveType.Quad, 1f, 1f, 1f, 2f, 4f, 3f, true, 2f, 2f, 2f)]     // the flat depth does not limit
    [InlineData(PrimitiveType.Quad, 1f, 1f, 1f, 2f, 4f, 3f, false, 2f, 4f, 1f)]    // nor is it sized: no infinite scale
    public void Scaling_to_an_ideal_size_by_the_limiting_axis_or_per_axis(PrimitiveType shape, float sx, float sy, float sz,
        float ix, float iy, float iz, bool uniform, float ex, float ey, float ez)
    {
        using var host = new HeadlessHost();
        var o = Primitives.Create(shape);
        o.Transform.LocalScale = new Vector3(sx, sy, sz);
        CustomMath.scaleSelectedObject(o, new Vector3(ix, iy, iz), uniform);
        var s = o.Transform.LocalScale;
        Assert.Equal(ex, s.X, 4);
        Assert.Equal(ey, s.Y, 4);
        Assert.Equal(ez, s.Z, 4);
    }

    [Fact]
    public void Scaling_a_model_sized_by_a_child_renderer_and_one_without_any()
    {
        using var host = new HeadlessHost();
        var model = new SceneObject("model");
        model.Transform.LocalScale = new Vector3(2, 2, 2);
        Primitives.Create(PrimitiveType.Cube, "body", model.Transform).Transform.LocalScale = new Vector3(1, 2, 1);
        // The ratios are 1/2, 1/4 and 1/2, so the model's scale becomes 2 * 0.25 = 0.5 and the
        // body's world height 4 * 0.25 = 1. The parent is scaled, not the child that carries the
        // renderer.
        CustomMath.scaleSelectedObject(model, new Vector3(1, 1, 1), true); // world bounds (2, 4, 2): y limits
        Assert.Equal(0.5f, model.Transform.LocalScale.X, 4);
        Assert.Equal(1f, model.GetComponentInChildren<Renderer>()!.Bounds.Size.Y, 4);

        var bare = new SceneObject("bare");
        // With no renderer to measure, the scale stays as it was and the problem is logged, not
        // thrown.
        CustomMath.scaleSelectedObject(bare, new Vector3(3, 3, 3), true);
        Assert.Equal(Vector3.One, bare.Transform.LocalScale);
        Assert.True(host.Log.Contains("bare has no mesh render"));
    }

    [Fact]
    public void Highest_centred_point_averages_collider_centres_and_takes_the_highest_top()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("prop");
        o.Transform.Position = new Vector3(10, 0, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.5f, 2);
        box.Size = new Vector3(1, 1, 1);
        var ball = o.AddComponent<SphereCollider>();
        ball.Center = new Vector3(2, 3, 0);
        ball.Radius = 0.5f;
        // World centres are (10, 0.5, 2) and (12, 3, 0), so X averages to 11 and Z to 1. The tops
        // are 0.5 + 0.5 = 1 and 3 + 0.5 = 3.5, and the higher one gives Y.
        var p = EngineMore.GetHighestCenteredPointInBounds(o);
        Assert.Equal(11f, p.X, 4);
        Assert.Equal(3.5f, p.Y, 4);
        Assert.Equal(1f, p.Z, 4);

        // Without colliders the result is a vector that IsReal rejects, so callers have to test it
        // before use.
        Assert.False(EngineMore.GetHighestCenteredPointInBounds(new SceneObject("empty")).IsReal());
    }
}
