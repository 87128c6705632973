/*
 * Checks how a camera maps between world, viewport and screen points, how it renders on request
 * into a texture, and how the main camera is chosen. Each test opens a HeadlessHost before it
 * builds objects and keeps it until the end, then gets its camera from MainCamera, which applies
 * the tag that Camera.Main looks for. The mapping tests compare points with positions worked out
 * by hand, while the render test reads single pixels back from the target texture.
 */
using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using P = Morva.Engine.Physics.Physics;

namespace Morva.Engine.Tests.Rendering;

[Collection("Engine")]
public class CameraTests
{
    private static Camera MainCamera(Vector3 position, Quaternion rotation)
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void RayThroughTheScreenCentreHitsTheObjectInFront()
    {
        using var host = new HeadlessHost();
        var cam = MainCamera(new Vector3(1, 2, -5), EngineMath.Euler(10, 20, 0));
        Assert.Same(cam, Camera.Main);
        var target = Primitives.Create(PrimitiveType.Cube, "Target");
        // The cube stays axis-aligned while the camera is pitched 10 and yawed 20 degrees. The
        // forward Z part is cos 10 * cos 20, about 0.925, so the ray enters the cube 0.5 / 0.925 =
        // 0.54 before its centre, about 5.46 from the camera.
        target.Transform.Position = cam.Transform.Position + cam.Transform.Forward * 6f;
        var ray = cam.ScreenPointToRay(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        Assert.True(P.Raycast(ray, out var hit));
        Assert.Equal("Target", hit.Collider.Name);
        Assert.InRange(hit.Distance, 5f, 5.7f);
        // at the right edge of the screen the ray passes the cube
        Assert.False(P.Raycast(cam.ScreenPointToRay(new Vector2(Screen.Width - 1, Screen.Height / 2f)), out _));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ViewportAndScreenPointsRoundTrip(bool orthographic)
    {
        using var host = new HeadlessHost();
        var cam = MainCamera(new Vector3(0, 1, -10), EngineMath.Euler(0, 30, 0));
        cam.Orthographic = orthographic;
        var world = new Vector3(2, 3, 4);
        var vp = cam.WorldToViewportPoint(world);
        Assert.True(Vector3.Distance(world, cam.ViewportToWorldPoint(vp)) < 1e-3f);
        Assert.True(Vector3.Distance(world, cam.ScreenToWorldPoint(cam.WorldToScreenPoint(world))) < 1e-3f);
        // A point straight ahead must land in the middle of the viewport, with Z holding the
        // distance along the forward axis in world units, 7 here, for both projections.
        var ahead = cam.WorldToViewportPoint(cam.Transform.Position + cam.Transform.Forward * 7f);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0.5f, 7f), ahead) < 1e-4f, $"{ahead}");
    }

    [Fact]
    public void ViewportHasYUpAndDepthAlongForward()
    {
        using var host = new HeadlessHost();
        var cam = MainCamera(Vector3.Zero, Quaternion.Identity);
        // With a vertical angle of 90 degrees, half the view height equals the depth (tan 45 = 1).
        // At depth 2 the top edge is therefore at y = 2 and the right edge at x = 2 * aspect,
        // which must map to 1.
        cam.FieldOfView = 90f;
        float aspect = (float)Screen.Width / Screen.Height;
        var right = cam.WorldToViewportPoint(new Vector3(aspect * 2f, 0, 2));   // the right edge at depth 2
        Assert.Equal(1f, right.X, 4);
        Assert.Equal(0.5f, right.Y, 4);
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(0, 2, 2)).Y, 4);
        Assert.True(cam.WorldToViewportPoint(new Vector3(0, 0, -0.5f)).Z < 0f);   // behind the camera
        Assert.Equal(Screen.Width / 2f, cam.WorldToScreenPoint(new Vector3(0, 0, 3)).X, 2);
    }

    [Fact]
    public void RenderOnDemandFillsTheTargetAndRunsHooksAndEffects()
    {
        using var host = new HeadlessHost();
        var cam = MainCamera(Vector3.Zero, Quaternion.Identity);
        cam.Enabled = false;   // a camera that renders only when asked
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(1, 0, 0, 1);
        var rt = new RenderTexture(8, 4) { Name = "Mask" };
        cam.TargetTexture = rt;
        int hooks = 0;
        cam.Rendered += _ => hooks++;
        cam.Render();
        Assert.Equal(1, hooks);
        Assert.Equal(1, rt.RenderCount);
        Assert.Equal(255, rt.Texture.GetPixel32(3, 2).R);
        Assert.Equal(0, rt.Texture.GetPixel32(3, 2).G);
        // The effect joins only after the first render, so the pixels checked above are the plain
        // red clear colour and any blue below must have come through the effect.
        var effect = cam.SceneObject.AddComponent<BlueEffect>();
        cam.Render();
        Assert.Equal(1, effect.Calls);
        Assert.Equal(0, rt.Texture.GetPixel32(0, 0).R);   // the effect wrote the destination
        Assert.Equal(255, rt.Texture.GetPixel32(0, 0).B);
    }

    /// <summary>
    /// Paints the source itself blue and then copies it on, so a blue target proves both that the
    /// effect ran and that its output reached the destination.
    /// </summary>
    private sealed class BlueEffect : SceneComponent, ICameraEffect
    {
        public int Calls;
        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Calls++;
            source.Texture.Fill(new Morva.Engine.Media.Color32(0, 0, 255, 255));
            Graphics.Blit(source, destination);
        }
    }

    [Fact]
    public void MainCameraIsTheFirstEnabledTaggedOne()
    {
        using var host = new HeadlessHost();
        // This camera is enabled but has no main tag, so it must not stand in for the main one,
        // neither before that exists nor after it is disabled. AllCameras still lists it, without
        // the disabled one.
        var other = new SceneObject("Other").AddComponent<Camera>();
        Assert.Null(Camera.Main);
        var main = MainCamera(Vector3.Zero, Quaternion.Identity);
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Null(Camera.Main);
        Assert.Equal([other], Camera.AllCameras);
    }
}
