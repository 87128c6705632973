/*
 * Exercises the camera switch, the device camera picture, the recording timer's text and events,
 * and the depth-of-field focus on a headless engine. Each test that needs frames builds a
 * DeviceRig first, adds components to scene objects by hand, then steps the host and reads the
 * state they leave behind. DeviceRig clears the static Resolve registry when it is built and
 * disposed, so registrations must come after it.
 */
using System.Numerics;
using Morva.Device;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Tests.Device;

/// <summary>
/// The shared collection keeps these tests from running in parallel with others in it, which
/// matters because Resolve, PluginRuntime.Current and ListDevices are static.
/// </summary>
[Collection("Engine")]
public sealed class CameraTests
{
    private sealed class ArSession : SceneComponent;

    /// <summary>
    /// Builds what CameraManager needs: an AR session and a UI camera registered by name, and a
    /// front controller below a parent object that can be switched off. Call it only once the
    /// DeviceRig exists, or the rig's constructor would clear the two registrations.
    /// </summary>
    private static (CameraManager Manager, ArSession Session, SceneObject Rig, DeviceCameraController Front) CameraSetup(DeviceRig rig)
    {
        var session = new SceneObject("ar_session").AddComponent<ArSession>();
        var frontCamera = new SceneObject("front_ui_camera").AddComponent<Camera>();
        Resolve.RegisterStatic("ar_session", session);
        Resolve.RegisterStatic("front_ui_camera", frontCamera);
        var frontRig = new SceneObject("front rig");
        var controller = new SceneObject("front camera", frontRig.Transform).AddComponent<DeviceCameraController>();
        // With the front rig off at the start, a later active state must come from the manager.
        frontRig.SetActive(false);
        var manager = new SceneObject("camera_manager").AddComponent<CameraManager>();
        manager.frontFacingCamera = controller;
        return (manager, session, frontRig, controller);
    }

    [Fact]
    public void Swapping_twice_returns_to_the_AR_camera()
    {
        using var rig = new DeviceRig();
        var (manager, session, frontRig, _) = CameraSetup(rig);
        manager.UseBackCamera();
        Assert.True(session.Enabled);
        Assert.False(frontRig.ActiveSelf);

        Assert.Equal(CameraType.frontCamera, manager.SwapCameras());
        Assert.False(session.Enabled);
        Assert.True(frontRig.ActiveSelf);
        Assert.Equal("front_ui_camera", manager.GetActiveCamera()!.SceneObject.Name);

        Assert.Equal(CameraType.backCamera, manager.SwapCameras());
        Assert.True(session.Enabled);
        Assert.False(frontRig.ActiveSelf);

        // The first UseBackCamera ran while the front rig was already off; calling it with the
        // front camera in use proves that it really switches back.
        manager.SwapCameras();
        manager.UseBackCamera();
        Assert.Equal(CameraType.backCamera, manager.cameraType);
        Assert.True(session.Enabled);
    }

    [Fact]
    public void The_front_camera_picture_plays_mirrored_and_the_switch_plays_only_the_other()
    {
        using var rig = new DeviceRig();
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var parent = new SceneObject("image parent", canvas.Transform).AddComponent<RectTransform>();
        var imageObject = new SceneObject("image", parent);
        var image = imageObject.AddComponent<RawImage>();
        var fitter = imageObject.AddComponent<AspectRatioFitter>();
        var controller = new SceneObject("controller", canvas.Transform).AddComponent<DeviceCameraController>();
        controller.image = image;
        controller.imageParent = parent;
        controller.imageFitter = fitter;
        // The aspect ratio checked below is worked out from the texture's width and height, so the
        // test waits up to 5 s for a width of at least 100.
        Assert.True(rig.StepUntil(() => controller.activeCameraTexture is { Width: >= 100 }, 5));
        // One more frame lets the controller apply the picture's size before the image, scale and
        // fitter are read.
        rig.Host.Step();

        Assert.Equal(CameraTexture.FrontCameraName, controller.activeCameraDevice.Name);
        Assert.True(controller.isPlaying());
        Assert.Same(controller.frontCameraTexture!.Texture, image.Texture);
        // The front picture is drawn with fixedScale and the back one, further down, with
        // defaultScale; the mirroring lies in this difference on the parent, not in the texture.
        Assert.Equal(controller.fixedScale, parent.LocalScale);
        Assert.Equal((float)controller.frontCameraTexture.Width / controller.frontCameraTexture.Height, fitter.AspectRatio, 3);

        controller.SwitchCamera();
        Assert.False(controller.frontCameraTexture.IsPlaying);
        Assert.True(controller.backCameraTexture!.IsPlaying);
        Assert.True(rig.StepUntil(() => controller.backCameraTexture.Width >= 100, 5));
        rig.Host.Step();
        Assert.Equal(controller.defaultScale, parent.LocalScale);
        // Destroying the controller must also stop the camera it was playing, or the device would
        // stay in use with no owner.
        EngineObjectDestroy(controller);
        rig.Host.Step();
        Assert.False(controller.backCameraTexture.IsPlaying);
        Assert.True(rig.LogContains("camera deactivated"));
    }

    /// <summary>
    /// Destroys the whole scene object that holds the component, not just the component.
    /// </summary>
    private static void EngineObjectDestroy(Component c) => Morva.Engine.Scenes.EngineObject.Destroy(c.SceneObject);

    [Fact]
    public void A_phone_with_one_camera_uses_it_front_and_back()
    {
        // ListDevices is a static hook, so the finally block puts the old one back; otherwise
        // later tests would also see a phone with one camera.
        var devices = DeviceCameraController.ListDevices;
        DeviceCameraController.ListDevices = () => [new CameraDevice(CameraTexture.BackCameraName, false)];
        try
        {
            using var rig = new DeviceRig();
            var controller = new SceneObject("controller").AddComponent<DeviceCameraController>();
            rig.Host.Step();
            // The only device is not front facing, yet it must fill both roles so that neither
            // texture is null.
            Assert.Equal(CameraTexture.BackCameraName, controller.frontCameraTexture!.DeviceName);
            Assert.Equal(CameraTexture.BackCameraName, controller.backCameraTexture!.DeviceName);
            Assert.False(controller.activeCameraDevice.IsFrontFacing);
        }
        finally
        {
            DeviceCameraController.ListDevices = devices;
        }
    }

    /// <summary>
    /// Seconds round to the nearest whole number, with halves going to the even one: 2.5 gives 2
    /// but 3.5 gives 4. Minutes do not roll over into hours, so 3600 / 60 shows as 60:00.
    /// </summary>
    [Theory]
    [InlineData(2.5f, "00:02")]
    [InlineData(3.5f, "00:04")]
    [InlineData(75f, "01:15")]
    [InlineData(123f, "02:03")]
    [InlineData(3600f, "60:00")]
    public void Timer_shows_minutes_and_seconds(float seconds, string text) => Assert.Equal(text, TextTimer.Format(seconds));

    [Fact]
    public void Timer_turns_red_raises_its_event_once_hides_and_starts_again()
    {
        using var rig = new DeviceRig();
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var labelObject = new SceneObject("timer", canvas.Transform);
        var label = labelObject.AddComponent<Text>();
        var timer = labelObject.AddComponent<TextTimer>();
        timer.timerLength = 3f;
        timer.redTime = 2f;
        int completed = 0;
        timer.timerCompleteE.AddListener(() => completed++);
        timer.startTimer();
        // The label counts up: 1.6 s elapsed rounds to 00:02, while the 1.4 s remaining would have
        // shown 00:01. It is still white because redTime is 2 s.
        rig.Host.StepSeconds(1.6f);
        Assert.Equal("00:02", label.Content);
        Assert.Equal(Morva.Engine.Color.White, label.Color);
        // Now about 2.6 s have passed, beyond redTime but short of the 3 s length, so only the
        // colour changes.
        rig.Host.StepSeconds(1f);
        Assert.Equal(Morva.Engine.Color.Red, label.Color);
        rig.Host.StepSeconds(1f);
        Assert.Equal(1, completed);
        Assert.False(labelObject.ActiveSelf);
        Assert.Equal("0.00", label.Content);
        // Another second after the end must not raise the event again.
        rig.Host.StepSeconds(1f);
        Assert.Equal(1, completed);

        timer.startTimer();
        rig.Host.Step();
        Assert.True(labelObject.ActiveSelf);
        // The restart has to reset the elapsed time; otherwise it would still be past the 3 s
        // length and the timer would end at once.
        Assert.True(timer.ElapsedTime < 0.1f);
    }

    [Fact]
    public void Focus_follows_what_the_camera_looks_at()
    {
        using var rig = new DeviceRig();
        var focus = new SceneObject("focus").Transform;
        var dof = new SceneObject("camera").AddComponent<DepthOfFieldManager>();
        dof.maxDistance = 10f;
        dof.depthOfFieldObject = focus;
        rig.Host.Step();
        // With nothing in front of the camera, the focus rests at 5 for a maxDistance of 10.
        Assert.Equal(new Vector3(0, 0, 5), focus.Position);
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(0, 0, 3);
        wall.AddComponent<Morva.Engine.Physics.BoxCollider>();
        rig.Host.Step(2);
        // The focus lands on the wall's near face, not its centre: the box is centred at 3 and
        // reaches half a unit towards the camera, 3 - 0.5 = 2.5.
        Assert.Equal(2.5f, focus.Position.Z, 2);
    }
}
