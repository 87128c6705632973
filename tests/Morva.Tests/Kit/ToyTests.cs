/*
 * Drives the kit's physics toys, its on-screen controls and its camera adapters through a
 * HeadlessHost and compares the motion with figures worked out by hand. A test sets up bodies with
 * Ball or Zone, attaches the component, steps the host and then reads velocity, position or log
 * lines. Gravity and drag are switched off where a single push is measured, so nothing else
 * changes the speed. Bodies are often placed by writing their position, with the velocity reset,
 * to start a measurement from a known state.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Input;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Kit;

namespace Morva.Tests.Kit;

/// <summary>The physics toys and controls on real physics, headless.</summary>
[Collection("Engine")]
public sealed class ToyTests
{
    /// <summary>
    /// Gravity is off unless asked for, so a ball moves only through what the test does to it.
    /// </summary>
    private static Rigidbody Ball(Vector3 at, float radius = 0.25f, bool gravity = false)
    {
        var o = new SceneObject("ball");
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = gravity;
        return rb;
    }

    /// <summary>
    /// Spans fromX to toX along x and one unit to either side in y and z. For -2 to 0.5 the centre
    /// is -0.75 and the width 2.5. As a trigger it lets bodies pass.
    /// </summary>
    private static DragZone Zone(string name, float fromX, float toX, float drag)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3((fromX + toX) / 2, 0, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(toX - fromX, 2, 2);
        box.IsTrigger = true;
        var zone = o.AddComponent<DragZone>();
        zone.Drag = drag;
        return zone;
    }

    // S: the strong zone only, W: the weak one only, SW: both, -: outside
    [Theory]
    [InlineData("S SW W -", "5 5 2 0.3")]
    [InlineData("S SW S -", "5 5 5 0.3")]
    [InlineData("W SW S -", "2 5 5 0.3")]
    [InlineData("W SW W -", "2 5 2 0.3")]
    [InlineData("S - W -", "5 0.3 2 0.3")]
    public void Inside_drag_zones_the_strongest_applies_and_the_own_drag_returns_after_the_last(string path, string drags)
    {
        using var host = new HeadlessHost();
        // The zones overlap from -0.5 to 0.5. A ball of radius 0.25 lies in both at 0, in just one
        // at -1.5 or 1.5, and in neither at 6.
        Zone("strong", -2f, 0.5f, 5f);
        Zone("weak", -0.5f, 2f, 2f);
        var ball = Ball(new Vector3(6, 0, 0));
        ball.Drag = 0.3f;
        host.Step(3);
        var places = new Dictionary<string, float> { ["S"] = -1.5f, ["SW"] = 0f, ["W"] = 1.5f, ["-"] = 6f };
        var stops = path.Split(' ');
        // The invariant culture makes "0.3" read the same on machines that use a decimal comma.
        var expected = drags.Split(' ').Select(d => float.Parse(d, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        for (int i = 0; i < stops.Length; i++)
        {
            // The ball is put in place, not moved through the zones, and several steps let physics
            // report what it entered and left. For "W SW S -" the drag goes 2, then 5 as the
            // strong zone joins, still 5 when the weak one is left, and 0.3 outside.
            ball.Transform.Position = new Vector3(places[stops[i]], 0, 0);
            ball.Velocity = Vector3.Zero;
            host.Step(4);
            Assert.True(MathF.Abs(ball.Drag - expected[i]) < 1e-4f, $"at {stops[i]} (stop {i}) the drag is {ball.Drag}, not {expected[i]}");
        }
        // The helper component that remembers the own drag must be gone after the last zone, so
        // that a later visit starts afresh.
        Assert.Null(ball.GetComponent<DragChanger>());
        Assert.Contains(host.Log.Lines, l => l.Text == "in layer mask");
    }

    [Fact]
    public void A_drag_zone_switched_off_gives_the_bodies_inside_their_own_drag_back()
    {
        using var host = new HeadlessHost();
        var zone = Zone("pool", -1f, 1f, 4f);
        var ball = Ball(Vector3.Zero);
        ball.Drag = 0.1f;
        host.Step(4);
        Assert.Equal(4f, ball.Drag);
        // There is no step between this and the checks: disabling the zone has to restore the drag
        // and remove the helper itself, without waiting for an exit event.
        zone.SceneObject.SetActive(false);
        Assert.Equal(0.1f, ball.Drag);
        Assert.Null(ball.GetComponent<DragChanger>());
    }

    [Theory]
    [InlineData(RelativeTo.World, "none", 0f, 1f, 1f, 0f, 0f)]
    [InlineData(RelativeTo.World, "none", 1f, 0f, 0f, 0f, -1f)]
    // the body turned a quarter to the right: its right is world back, its forward world right
    [InlineData(RelativeTo.Local, "none", 0f, 1f, 0f, 0f, -1f)]
    [InlineData(RelativeTo.Local, "none", 1f, 0f, -1f, 0f, 0f)]
    // a reference rolled a quarter: its right is world up, its up world left
    [InlineData(RelativeTo.Local, "reference", 0f, 1f, 0f, 1f, 0f)]
    [InlineData(RelativeTo.Local, "reference", 1f, 0f, 1f, 0f, 0f)]
    // a camera turned round and looking down: its right is world left, its level forward world back
    [InlineData(RelativeTo.MainCamera, "none", 0f, 1f, -1f, 0f, 0f)]
    [InlineData(RelativeTo.MainCamera, "none", 1f, 0f, 0f, 0f, 1f)]
    public void The_torque_controller_turns_about_the_axes_of_its_reference(RelativeTo relativeTo, string reference, float x, float y, float ex, float ey, float ez)
    {
        using var host = new HeadlessHost();
        var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        // Turned round by 180 degrees and tilted by 30, so a controller that used the camera's
        // tilted forward instead of its level one would give an axis with a vertical part.
        camera.Transform.Rotation = EngineMath.Euler(30, 180, 0);
        camera.AddComponent<Camera>();
        var ball = Ball(new Vector3(0, 2, 0));
        // Without angular drag the spin builds up only from the torque.
        ball.AngularDrag = 0f;
        ball.Transform.Rotation = EngineMath.Euler(0, 90, 0);
        var stick = new SceneObject("stick").AddComponent<VirtualJoystick>();
        var controller = new SceneObject("controller").AddComponent<TorqueController>();
        controller.Joystick = stick;
        controller.ConnectedRigidbody = ball;
        controller.Torque = 5f;
        controller.relativeTo = relativeTo;
        if (reference == "reference")
        {
            var r = new SceneObject("reference");
            // With a reference object, x turns about the opposite of its up: stick (1, 0) gives
            // (1, 0, 0), as its up is world left. In the cases without a reference, x turns about
            // the opposite of the forward direction. In all of them y turns about the right.
            r.Transform.Rotation = EngineMath.Euler(0, 0, 90);
            controller.LocalSpaceReference = r;
        }
        // Written directly in place of a pointer, so the joystick's own handling has no part in
        // the result.
        stick.AxisOutput = new Vector2(x, y);
        host.Step(3);
        // Only the axis is compared; how fast the ball spins depends on torque, inertia and time.
        var spin = ball.AngularVelocity.Normalized();
        Assert.True(Vector3.Distance(spin, new Vector3(ex, ey, ez)) < 0.02f, $"spins about {spin}");
    }

    [Theory]
    [InlineData(50f, 200f, 0.1213f, 0.9701f)]
    [InlineData(300f, 0f, 1f, 0f)]
    [InlineData(-50f, 0f, -0.5f, 0f)]
    [InlineData(30f, 40f, 0.18f, 0.32f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void The_joystick_follows_the_pointer_from_its_press_and_springs_home_on_release(float dx, float dy, float ox, float oy)
    {
        using var host = new HeadlessHost();
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var pad = new SceneObject("pad", canvas.Transform);
        pad.AddComponent<RectTransform>();
        var knob = new SceneObject("knob", pad.Transform).AddComponent<RectTransform>();
        var stick = pad.AddComponent<VirtualJoystick>();
        stick.Joystick = knob;
        // The press is the zero point: the offsets of the cases are measured from here and not
        // from the pad.
        var press = new Vector2(300, 400);
        host.Input.SetMousePosition(press);
        // The pointer must already be at the press position when the stick is activated, hence the
        // step in between.
        host.Step();
        stick.Joystick_Activate();
        host.Input.SetMousePosition(press + new Vector2(dx, dy));
        host.Step();
        // Each expected value is the direction's component times the offset on that axis in
        // hundreds of pixels, at most 1. For (30, 40) that is 0.6 * 0.3 = 0.18 and 0.8 * 0.4 =
        // 0.32; for (50, 200) it is 0.2425 * 0.5 = 0.1213 and 0.9701 * 1. No offset must give
        // zero, although it has no direction.
        Assert.Equal(ox, stick.AxisOutput.X, 3);
        Assert.Equal(oy, stick.AxisOutput.Y, 3);
        Assert.Equal(ox * 100f, knob.LocalPosition.X, 1);
        Assert.Equal(oy * 100f, knob.LocalPosition.Y, 1);

        stick.Joystick_Deactivate();
        // The output drops to zero at the release itself, before a step; only the knob takes time
        // to return.
        Assert.Equal(Vector2.Zero, stick.AxisOutput);
        // The pointer moves on after the release, which must no longer affect the stick.
        host.Input.SetMousePosition(press + new Vector2(80, 80));
        host.StepSeconds(0.35f);
        Assert.Equal(Vector2.Zero, stick.AxisOutput);
        Assert.True(knob.LocalPosition.Length() < 0.01f, $"knob at {knob.LocalPosition}");
        Assert.Contains(host.Log.Lines, l => l.Text == "Press");
        Assert.Contains(host.Log.Lines, l => l.Text == "Release");
    }

    [Theory]
    [InlineData(0.5f, 7.5f)]
    [InlineData(0f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(-3f, 5f)]
    [InlineData(4f, 10f)]
    public void Zoom_values_map_onto_the_distances_and_clamp_beyond(float zoom, float distance)
    {
        using var host = new HeadlessHost();
        var rig = new SceneObject("rig");
        var zoomed = new SceneObject("camera", rig.Transform);
        var controller = rig.AddComponent<ZoomController>();
        controller.ObjectToZoom = zoomed;
        host.Step();
        // Zoom 0 stands for 5 units behind the rig, along negative z. The distance is 5 + 5 * zoom
        // with zoom held within 0 to 1, so 0.5 gives 7.5, -3 gives 5 and 4 gives 10.
        Assert.Equal(new Vector3(0, 0, -5), controller.ZoomTarget);
        controller.ChangeZoom(zoom);
        Assert.Equal(new Vector3(0, 0, -distance), controller.ZoomTarget);
        // ZoomTarget changes at once, while the object moves there over time; 3 s bring it within
        // two decimals.
        host.StepSeconds(3f);
        Assert.Equal(-distance, zoomed.Transform.LocalPosition.Z, 2);
        // CurrentZoom reads 0 whatever was passed to ChangeZoom, so it is no record of the last
        // value.
        Assert.Equal(0f, controller.CurrentZoom);

        var slider = new SceneObject("slider").AddComponent<Slider>();
        slider.Value = 1f;
        // The overload for a slider uses its Value. This call also produces the log line checked
        // at the end, whatever the zoom of the case.
        controller.ChangeZoom(slider);
        Assert.Equal(new Vector3(0, 0, -10), controller.ZoomTarget);
        // A NaN passes through ordinary clamping unchanged and would spoil the position, so the
        // call has to leave the target as it was.
        controller.ChangeZoom(float.NaN);
        Assert.Equal(new Vector3(0, 0, -10), controller.ZoomTarget);
        Assert.Contains(host.Log.Lines, l => l.Text == "zoom changed 1");
    }

    // one physics step a frame; no gravity and no drag: the speed after a step is the spring's push
    [Theory]
    [InlineData(0.05f, 0f)]       // within the dead zone: nothing
    [InlineData(1f, 0.5f * 0.02f)]
    [InlineData(2f, 1f * 0.02f)]
    [InlineData(3f, 1f * 0.02f)]  // at most one unit of force
    public void Physicalize_pulls_home_from_beyond_its_dead_zone_with_at_most_one_unit(float away, float speed)
    {
        using var host = new HeadlessHost(0.02f);
        var ball = Ball(Vector3.Zero);
        ball.Drag = 0f;
        var spring = ball.SceneObject.AddComponent<Physicalize>();
        // This step is run at the origin, so the ball is settled there before it is moved away.
        host.Step();
        ball.Transform.Position = new Vector3(away, 0, 0);
        ball.Velocity = Vector3.Zero;
        host.Step();
        // Negative, because the ball was moved towards positive x and is pulled back. One unit
        // away gives a force of 0.5 and, over 0.02 s, a speed of 0.01; from two units on it is 1
        // and 0.02.
        Assert.Equal(-speed, ball.Velocity.X, 4);
        Assert.Equal(Vector3.Zero, spring.Origin);

        // a new origin at every enabling
        ball.SceneObject.SetActive(false);
        ball.Transform.Position = new Vector3(0, 4, 0);
        // The new origin is taken during activation, which is why no step is needed before it is
        // read.
        ball.SceneObject.SetActive(true);
        Assert.Equal(new Vector3(0, 4, 0), spring.Origin);
    }

    [Fact]
    public void Physicalize_damps_the_speed_by_its_curve_between_its_two_dampenings()
    {
        using var host = new HeadlessHost(0.02f);
        var ball = Ball(Vector3.Zero);
        ball.Drag = 0f;
        var spring = ball.SceneObject.AddComponent<Physicalize>();
        spring.LinearSpringDampeningCurve = new AnimationCurve(new Keyframe(0, 1), new Keyframe(10, 1));
        host.Step();
        ball.Transform.Position = new Vector3(5, 0, 0);
        // The speed runs along z while the spring pulls along x, so the change in z shows the
        // dampening alone.
        ball.Velocity = new Vector3(0, 0, 2);
        host.Step();
        Assert.Equal(2f, ball.Velocity.Z, 3);          // curve 1: MinDampening, 1, keeps the speed
        // A curve without keys counts as 0 here, which selects the other end of the dampening
        // range.
        spring.LinearSpringDampeningCurve = new AnimationCurve();
        host.Step();
        Assert.Equal(1f, ball.Velocity.Z, 3);          // curve 0: MaxDampening halves it
    }

    [Fact]
    public void MaxVelocity_shortens_the_velocity_and_keeps_its_direction()
    {
        using var host = new HeadlessHost();
        var ball = Ball(Vector3.Zero);
        ball.Drag = 0f;
        ball.SceneObject.AddComponent<MaxVelocity>().Velocity = 10f;
        // The length is 50, so the vector is scaled by 10 / 50 to (6, 0, 8), which keeps the
        // direction (0.6, 0, 0.8).
        ball.Velocity = new Vector3(30, 0, 40);
        host.Step();
        Assert.Equal(10f, ball.Velocity.Length(), 3);
        Assert.True(Vector3.Distance(ball.Velocity.Normalized(), new Vector3(0.6f, 0, 0.8f)) < 1e-3f);
        // A speed of 5 is below the limit and must pass unchanged; the component only shortens.
        ball.Velocity = new Vector3(3, 0, 4);
        host.Step();
        Assert.Equal(5f, ball.Velocity.Length(), 2);
    }

    [Fact]
    public void OnStartRotationalVelocity_with_equal_bounds_gives_exactly_that_torque()
    {
        using var host = new HeadlessHost();
        var ball = Ball(Vector3.Zero);
        var spin = ball.SceneObject.AddComponent<OnStartRotationalVelocity>();
        // Equal bounds leave chance no room, so the torque can be compared exactly.
        spin.MinTorque = spin.MaxTorque = new Vector3(1, -2, 3);
        // This one keeps its default bounds, so only the range of 100 to either side can be
        // checked, and that some torque was given at all.
        var random = new SceneObject("random").AddComponent<OnStartRotationalVelocity>();
        random.SceneObject.AddComponent<SphereCollider>();
        random.SceneObject.AddComponent<Rigidbody>().UseGravity = false;
        host.Step(3);
        Assert.Equal(new Vector3(1, -2, 3), spin.GivenTorque);
        Assert.True(ball.AngularVelocity.LengthSquared() > 0f);
        var t = random.GivenTorque;
        Assert.True(MathF.Abs(t.X) <= 100 && MathF.Abs(t.Y) <= 100 && MathF.Abs(t.Z) <= 100 && t != Vector3.Zero);
    }

    [Fact]
    public void Moons_of_an_attractor_fall_towards_it_and_turn_their_feet_to_it()
    {
        using var host = new HeadlessHost();
        var planet = new SceneObject("planet");
        planet.AddComponent<SphereCollider>().Radius = 1f;
        var attractor = planet.AddComponent<GravityAttractor>();
        // The ball starts with world gravity on, so that the check below shows the GravityBody
        // switching it off in favour of the attractor.
        var moon = Ball(new Vector3(3, 0, 0), 0.2f, gravity: true);
        moon.SceneObject.AddComponent<GravityBody>().attractor = attractor;
        host.StepSeconds(2f);
        Assert.False(moon.UseGravity);
        Assert.True(moon.FreezeRotation);
        // on the planet's surface, on its side, its up pointing away from the planet
        Assert.InRange(moon.Transform.Position.X, 1.1f, 1.3f);
        Assert.InRange(moon.Transform.Position.Y, -0.1f, 0.1f);
        // A dot product above 0.99 allows a tilt of about 8 degrees.
        Assert.True(Vector3.Dot(moon.Transform.Up, Vector3.UnitX) > 0.99f, $"up {moon.Transform.Up}");
    }

    [Fact]
    public void A_ball_dropped_on_a_bounce_pad_leaves_it_upward()
    {
        using var host = new HeadlessHost();
        var pad = new SceneObject("pad");
        // The pad is 0.2 thick, so its top is at y = 0 and a ball of radius 0.2 touches it with
        // its centre at 0.2.
        pad.Transform.Position = new Vector3(0, -0.1f, 0);
        pad.AddComponent<BoxCollider>().Size = new Vector3(2, 0.2f, 2);
        pad.AddComponent<BouncePad>().BounceForce = 300f;
        var ball = Ball(new Vector3(0, 0.6f, 0), 0.2f, gravity: true);
        float top = 0f, upward = 0f;
        bool touched = false;
        for (int i = 0; i < 90; i++)
        {
            host.Step();
            touched |= ball.Transform.Position.Y < 0.25f;
            // Heights and speeds count only after the touch, so the drop height of 0.6 cannot pass
            // for a bounce.
            if (touched) { top = MathF.Max(top, ball.Transform.Position.Y); upward = MathF.Max(upward, ball.Velocity.Y); }
        }
        Assert.True(touched);
        // Falling 0.4 units gives about 2.8 at a gravity near 9.8, so more than 4 upward cannot
        // come from a plain rebound.
        Assert.True(upward > 4f, $"fastest upward {upward}");
        Assert.True(top > 1f, $"rose to {top}");
    }

    [Fact]
    public void A_force_zone_pushes_along_its_direction_up_to_its_speed()
    {
        using var host = new HeadlessHost();
        var fan = new SceneObject("fan");
        var box = fan.AddComponent<BoxCollider>();
        // The box reaches from -20 to 20. At a speed near 3 the ball covers about 6 units in 2 s
        // from -15, so it stays inside throughout.
        box.Size = new Vector3(40, 4, 4);
        box.IsTrigger = true;
        var zone = fan.AddComponent<ForceZone>();
        zone.Force = 20f;
        zone.MaxVelocity = 3f;
        var direction = new SceneObject("direction");
        direction.Transform.Rotation = EngineMath.Euler(0, 90, 0);   // forward is world right
        zone.ForceDirection = direction;
        var ball = Ball(new Vector3(-15, 0, 0));
        ball.Drag = 0f;
        host.StepSeconds(2f);
        // The force ends once the limit is reached, but the last push may carry the speed past it:
        // 20 * 0.02 = 0.4 for a body of mass 1 and steps of 0.02 s. Without drag the ball then
        // keeps that speed.
        Assert.InRange(ball.Velocity.X, 3f, 3.5f);
        Assert.Equal(0f, ball.Velocity.Z, 3);
    }

    [Fact]
    public void Sticky_logs_its_contacts_at_most_once_a_second_and_clings()
    {
        using var host = new HeadlessHost();
        var wall = new SceneObject("ground");
        wall.Transform.Position = new Vector3(0, -0.5f, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var block = new SceneObject("block");
        // Half the block's edge is 0.25, so it starts 0.05 above the ground and comes into contact
        // soon after.
        block.Transform.Position = new Vector3(0, 0.3f, 0);
        block.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        block.AddComponent<Rigidbody>();
        block.AddComponent<Sticky>().TotalStickyForce = 30f;
        int before = host.Log.Lines.Count();
        host.StepSeconds(3.05f);
        // Only lines that are a whole number count as contact logs; other messages, and those from
        // before the run, are left out.
        int lines = host.Log.Lines.Skip(before).Count(l => int.TryParse(l.Text, out _));
        Assert.InRange(lines, 2, 8);     // two lines (count, then count again) in each of at most 4 seconds
        // The block rests at 0.25. The range shows that the clinging force neither presses it into
        // the ground nor throws it off.
        Assert.InRange(block.Transform.Position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void The_walker_walks_on_I_and_turns_on_L_and_logs_its_input_once_a_second()
    {
        using var host = new HeadlessHost();
        var walker = new SceneObject("walker");
        walker.AddComponent<CapsuleCollider>();
        var rb = walker.AddComponent<Rigidbody>();
        // Without gravity and free rotation the walker neither sinks nor topples, so its movement
        // comes from the controller alone.
        rb.UseGravity = false;
        rb.FreezeRotation = true;
        var controller = walker.AddComponent<PlayerController>();
        int before = host.Log.Lines.Count();
        host.Input.PressKey(Key.I);
        host.StepSeconds(1f);
        Assert.InRange(walker.Transform.Position.Z, 1.8f, 2.1f);    // movSpeed 2 along its forward
        host.Input.PressKey(Key.LeftShift);
        host.StepSeconds(0.5f);
        Assert.True(controller.running);
        // Running adds about 2 units in half a second, a speed of 4, twice that of walking.
        Assert.InRange(walker.Transform.Position.Z, 3.7f, 4.1f);
        host.Input.ReleaseKey(Key.I);
        host.Input.PressKey(Key.L);
        host.StepSeconds(0.5f);
        Assert.True(EngineMath.Angle(walker.Transform.Rotation, Quaternion.Identity) > 30f);
        // With the walking key up, z must hold still over five steps although the walker has just
        // been turning.
        float z = walker.Transform.Position.Z;
        host.Step(5);
        Assert.Equal(z, walker.Transform.Position.Z, 3);
        // Counts the lines that are a plain number. The run lasts a little over 2 s, which allows
        // two or three at one a second.
        int lines = host.Log.Lines.Skip(before).Count(l => float.TryParse(l.Text, System.Globalization.CultureInfo.InvariantCulture, out _));
        Assert.InRange(lines, 2, 3);
    }

    /// <summary>
    /// Each name needs a case in the switch below; one without a case would be run as a ForceZone.
    /// </summary>
    public static TheoryData<string> Components => new() { "GravityBody", "TorqueController", "OrbitController", "ZoomController", "Physicalize", "ForceZone" };

    [Theory]
    [MemberData(nameof(Components))]
    public void A_missing_reference_logs_one_line_naming_it_and_the_component_idles(string kind)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("toy");
        string member;
        switch (kind)
        {
            case "GravityBody": o.AddComponent<SphereCollider>(); o.AddComponent<Rigidbody>(); o.AddComponent<GravityBody>(); member = "GravityBody.attractor"; break;
            // The body is given so that the joystick is the only thing missing and the expected
            // line can name nothing else.
            case "TorqueController": o.AddComponent<TorqueController>().ConnectedRigidbody = Ball(Vector3.One * 5); member = "TorqueController.Joystick"; break;
            case "OrbitController": o.AddComponent<OrbitController>(); member = "OrbitController.Joystick"; break;
            case "ZoomController": o.AddComponent<ZoomController>(); member = "ZoomController.ObjectToZoom"; break;
            case "Physicalize": o.AddComponent<Physicalize>(); member = "Physicalize.Rigidbody"; break;
            default:
                var box = o.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                o.AddComponent<ForceZone>();
                // The ball lies inside the trigger, so the zone has a body to push and needs its
                // missing direction.
                Ball(Vector3.Zero);
                member = "ForceZone.ForceDirection";
                break;
        }
        host.StepSeconds(1f);
        // A second is many steps, yet the line may appear only once: the component reports the gap
        // and then keeps quiet.
        Assert.Single(host.Log.Lines, l => l.Text.Contains(member, StringComparison.Ordinal));
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>Stands in for a creature behaviour of that name.</summary>
    public sealed class OrbitalMovementBehaviour : AIBehaviour
    {
        public SceneObject? OrbitTarget;
    }

    /// <summary>
    /// The class and its field are declared here, outside the kit, so the kit's adapter can reach
    /// them only by name at run time. Renaming either would break the link.
    /// </summary>
    public sealed class WanderBehaviour : AIBehaviour
    {
        public SceneObject? WanderOrigin;
    }

    [Fact]
    public void The_camera_adapters_point_their_behaviours_at_the_main_camera()
    {
        using var host = new HeadlessHost();
        var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        host.Step();
        var orbiter = new SceneObject("orbiter");
        // The adapters look for the behaviour beside them, so the object stays inactive until both
        // are attached.
        orbiter.SetActive(false);
        var orbit = orbiter.AddComponent<OrbitalMovementBehaviour>();
        orbiter.AddComponent<OrbitMainCamera>();
        orbiter.AddComponent<OrbitPlayer>();
        var wanderer = new SceneObject("wanderer");
        wanderer.SetActive(false);
        var wander = wanderer.AddComponent<WanderBehaviour>();
        wanderer.AddComponent<WanderAroundCam>();
        orbiter.SetActive(true);
        wanderer.SetActive(true);
        host.Step();
        Assert.Same(camera, orbit.OrbitTarget);
        Assert.Same(camera, wander.WanderOrigin);
        // OrbitPlayer also keeps the behaviour it found, which has to be the very one on its own
        // object.
        Assert.Same(orbit, orbiter.GetComponent<OrbitPlayer>()!.Orbit);
        // An adapter without its behaviour must log one line naming it; the wanderer above has its
        // own and adds none.
        var lone = new SceneObject("lone");
        lone.AddComponent<WanderAroundCam>();
        host.Step();
        Assert.Single(host.Log.Lines, l => l.Text.Contains("WanderAroundCam.WanderBehaviour", StringComparison.Ordinal));
    }
}
