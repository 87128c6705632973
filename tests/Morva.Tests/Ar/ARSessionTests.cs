/*
 * Tests the simulated AR session: its cameras, plane detection, reset, keyboard and mouse control,
 * and the switch between camera picture and sky. The constructor creates a session in a headless
 * host, and each test then sets a device pose or presses input and steps time forward. Two
 * coordinate systems are in play: device poses are given in the room, while planes and cameras are
 * in the session's world, whose origin is the device's pose at the start or at the last reset.
 * RoomToWorld converts from the first to the second.
 */
using System.Numerics;
using Morva.Data.Config;
using Morva.Engine.Hosting;
using Morva.Engine.Input;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Platforms;
using Layers = Morva.Data.Config.Layers;

namespace Morva.Tests.Ar;

[Collection("Engine")]
public sealed class ARSessionTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time
    /// ARSession.Create is called.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly ARSession _session;
    private readonly List<ARPlane> _announced = new();

    public ARSessionTests()
    {
        _session = ARSession.Create();
        // Subscribing before the first step means that a plane announced in any frame is recorded.
        _session.PlaneDetected.Subscribe(_announced.Add);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_session_starts_at_the_device_with_the_AR_camera_under_its_driver()
    {
        var camera = Camera.Main!;
        Assert.Same(_session.ArCamera, camera);
        Assert.Equal(ARSession.DriverName, camera.Transform.Parent!.SceneObject.Name);
        Assert.Equal(CameraClearFlags.Depth, camera.ClearFlags);
        // The room camera has the lower depth and so draws first. The AR camera then clears depth
        // alone, which keeps the room picture behind its content.
        Assert.True(_session.RoomCamera!.Depth < camera.Depth);
        AssertNear(Vector3.Zero, camera.Transform.Position);
        // the floor is 1.5 m below the device
        AssertNear(new Vector3(0, -1.5f, 0), _session.RoomToWorld(Vector3.Zero));
    }

    [Fact]
    public void The_floor_is_detected_after_a_second_in_view_and_a_downward_ray_hits_it()
    {
        // Manual control is switched off so that the scripted pose, and not keys or mouse, places
        // the device.
        _session.ManualControl = false;
        _session.SetDevicePose(new Vector3(-2, 1.5f, -1.5f), 200f, 60f);
        _host.StepSeconds(0.8f);
        Assert.Empty(_session.Planes);

        // The two waits make 1.2 s in view, past the one second that detection takes; after the
        // first 0.8 s there was nothing yet.
        _host.StepSeconds(0.4f);
        var floor = Assert.Single(_session.Planes);
        Assert.Same(floor, Assert.Single(_announced));
        Assert.Equal("floor", floor.Surface);
        Assert.Equal(Layers.ARKitPlaneLayer, floor.SceneObject.Layer);
        Assert.Equal("ARKitPlane", Engine.Scenes.Layers.LayerToName(floor.SceneObject.Layer));
        // The world's origin is 1.5 m above the room's floor, so the plane lies at about -1.5, at
        // most a centimetre higher.
        Assert.InRange(floor.Center.Y, -1.5f, -1.49f);

        // One more frame runs between the detection and the physics query.
        _host.Step();
        // The layer mask limits the ray to detected planes, so no other collider can be what it
        // hits.
        Assert.True(Physics.Raycast(Camera.Main!.Transform.Position, Vector3.UnitY * -1, out var hit, 10f, 1 << Layers.ARKitPlaneLayer));
        Assert.Same(floor.SceneObject, hit.Collider!.SceneObject);
        Assert.InRange(hit.Point.Y, -1.51f, -1.49f);
    }

    [Fact]
    public void Looking_away_before_the_second_is_up_starts_the_count_again()
    {
        _session.ManualControl = false;
        _session.SetDevicePose(new Vector3(0, 1.5f, -2), 180f, 70f);
        _host.StepSeconds(0.7f);
        // Positive pitch looks down, so -80 turns the view up and away from the floor.
        _session.SetDevicePose(new Vector3(0, 1.5f, -2), 180f, -80f);
        _host.StepSeconds(0.2f);
        _session.SetDevicePose(new Vector3(0, 1.5f, -2), 180f, 70f);
        _host.StepSeconds(0.7f);
        // The floor has been in view for 0.7 + 0.7 = 1.4 s in total but for only 0.7 s without a
        // break. Finding nothing shows that the count restarted and was not just paused.
        Assert.Empty(_session.Planes);
        _host.StepSeconds(0.4f);
        Assert.Single(_session.Planes);
    }

    [Fact]
    public void The_table_top_is_found_at_its_height_and_reset_forgets_the_planes_at_the_new_origin()
    {
        // The device goes 0.9 m above and 0.9 m in front of the table's centre, so a 45 degree
        // downward pitch aims straight at it.
        _session.ManualControl = false;
        // above the table, looking down at it
        _session.SetDevicePose(ARRoom.TableCenter + new Vector3(0, 0.9f, -0.9f), 0f, 45f);
        _host.StepSeconds(1.2f);
        // The plane is picked by surface name because the floor may have been detected in the same
        // time.
        var table = _session.Planes.Single(p => p.Surface == "table");
        // Subtracting the world height of the room's floor turns the plane's height into one above
        // the floor, about 0.75 m.
        Assert.InRange(table.Center.Y - _session.RoomToWorld(Vector3.Zero).Y, 0.749f, 0.753f);

        _session.SetDevicePose(new Vector3(1, 1.2f, 0.5f), 90f, 0f);
        _session.Reset();
        _host.Step();
        Assert.Empty(_session.Planes);
        Assert.False(table.SceneObject.IsAlive());
        // the device is the new origin, facing the session's +z
        AssertNear(Vector3.Zero, Camera.Main!.Transform.Position);
        AssertNear(Vector3.UnitZ, Camera.Main.Transform.Forward);
        // The room point (1, 0, 0.5) is on the floor right below the device, which was 1.2 m up
        // when the session was reset.
        AssertNear(new Vector3(0, -1.2f, 0), _session.RoomToWorld(new Vector3(1, 0, 0.5f)));
        // the compass still reads the device's heading in the room
        Assert.Equal(90f, Platforms.DeviceSensors.MagneticHeading, 3);
    }

    [Fact]
    public void Keys_walk_and_the_right_button_looks_unless_a_text_field_takes_the_typing()
    {
        _host.Input.PressKey(Key.W);
        _host.StepSeconds(1f);
        _host.Input.ReleaseKey(Key.W);
        _host.Step();
        // The device starts over the room's origin, so Z is the distance walked in one second.
        Assert.InRange(_session.DevicePosition.Z, 1.2f, 1.6f);
        _host.Input.PressKey(Key.E);
        _host.StepSeconds(0.5f);
        _host.Input.ReleaseKey(Key.E);
        _host.Step();
        Assert.InRange(_session.DevicePosition.Y, 1.8f, 2f);

        _host.Input.SetMousePosition(new Vector2(100, 300));
        // The button goes down at a first position and gets its own frame, so the next move has a
        // point to be measured from.
        _host.Input.PressMouseButton(1);
        _host.Step();
        _host.Input.SetMousePosition(new Vector2(220, 100));
        _host.Step();
        _host.Input.ReleaseMouseButton(1);
        _host.Step();
        // The pointer moved 120 pixels right and 200 down, which fits a quarter of a degree per
        // pixel: 120 / 4 = 30 and 200 / 4 = 50.
        Assert.Equal(30f, _session.DeviceYaw, 2);
        Assert.Equal(50f, _session.DevicePitch, 2);
        Assert.Equal(30f, Platforms.DeviceSensors.MagneticHeading, 2);

        var events = new SceneObject("events").AddComponent<EventSystem>();
        var field = new SceneObject("field").AddComponent<InputField>();
        field.ActivateInputField();
        // The field is both activated and made the event system's selected object before the key
        // is pressed, and a frame runs in between.
        events.SetSelectedObject(field.SceneObject);
        _host.Step();
        var before = _session.DevicePosition;
        _host.Input.PressKey(Key.S);
        _host.StepSeconds(0.5f);
        // The comparison is exact: even a small step backwards while S is held would fail it.
        Assert.Equal(before, _session.DevicePosition);
    }

    [Fact]
    public void Without_the_camera_picture_the_AR_camera_clears_to_the_sky_and_a_disabled_session_tracks_nothing()
    {
        _session.ManualControl = false;
        _session.SetDevicePose(new Vector3(0, 1.5f, 0), 0, 70);
        _host.StepSeconds(1.2f);
        var floor = _session.Planes.Single();

        // No frame runs before the checks below, so setting the property has to change the
        // cameras, room, plane and sky at once.
        _session.CameraBackgroundEnabled = false;
        Assert.Equal(CameraClearFlags.Skybox, _session.ArCamera!.ClearFlags);
        Assert.False(_session.RoomCamera!.IsActiveAndEnabled);
        Assert.False(_session.Room!.SceneObject.ActiveInHierarchy);
        Assert.False(floor.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.NotNull(RenderSettings.Skybox);

        _session.CameraBackgroundEnabled = true;
        _session.Enabled = false;
        // Manual control is turned on again so that the disabled session, and not the earlier
        // switch, is what keeps W from moving the device.
        _session.ManualControl = true;
        _host.Input.PressKey(Key.W);
        _host.StepSeconds(0.5f);
        Assert.Equal(new Vector3(0, 1.5f, 0), _session.DevicePosition);
    }

    [Fact]
    public void Resetting_a_photosphere_gives_the_camera_picture_back_under_the_default_sky()
    {
        var sphere = new SceneObject("photosphere").AddComponent<Morva.Ar.PhotosphereArComponent>();
        // The frame lets the component start up; its resource is checked after that.
        _host.Step();
        Assert.IsType<Morva.Ar.Records.PhotosphereResource>(sphere.resource);
        // This sky and the switched-off camera picture imitate a shown photosphere, so that
        // resetObject has both to undo.
        RenderSettings.Skybox = new Material { Name = "Sunset Photosphere" };
        _session.CameraBackgroundEnabled = false;

        sphere.resetObject();

        Assert.True(_session.CameraBackgroundEnabled);
        Assert.Equal(CameraClearFlags.Depth, _session.ArCamera!.ClearFlags);
        // Same compares the instance, so a new material that merely looks like the default sky
        // would not pass.
        Assert.Same(AppConfig.defaultSkybox, RenderSettings.Skybox);
        Assert.Equal(DefaultSkybox.MaterialName, RenderSettings.Skybox!.Name);
    }
}
