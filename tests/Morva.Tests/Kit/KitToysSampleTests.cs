/*
 * Steps the toy sample frame by frame in a headless host and judges each toy by measured motion:
 * distances, angles, speeds and heights. The template test only loads assets from the bundle; the
 * others get their stage from Placed, advance the host and read positions and velocities from the
 * stage's objects. Each test opens its own host before it touches the bundle or the stage, and
 * steps that same host throughout.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Input;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Kit;

namespace Morva.Tests.Kit;

/// <summary>The sample bundle "kit_toys" in the AR room, headless, with real physics.</summary>
[Collection("Engine")]
public sealed class KitToysSampleTests
{
    /// <summary>
    /// Needs an open host. Steps up to 300 frames until the session reports a floor plane, and only
    /// then places the toys. No frame runs after placing, so callers can record the starting poses.
    /// </summary>
    internal static KitToysStage Placed(HeadlessHost host)
    {
        var stage = KitToysStage.Build();
        Assert.True(host.StepUntil(() => stage.FloorFound, 300), "no floor detected");
        stage.PlaceContent();
        return stage;
    }

    /// <summary>
    /// Puts the host's log beside a failed check. The text is built even when the check passes,
    /// because arguments are evaluated before the call.
    /// </summary>
    private static string Log(HeadlessHost host) => string.Join("\n", host.Log.Lines.Select(l => l.Text));

    [Fact]
    public void Every_template_of_the_sample_builds_with_its_references()
    {
        using var host = new HeadlessHost();
        var bundle = KitToysStage.LoadBundle();
        foreach (var name in new[] { "planet", "bounce_pad", "fan", "drag_pool", "sticky_block", "joystick_ball", "walker" })
            Assert.True(bundle.LoadAsset(name, typeof(SceneObject)) is SceneObject, name + ":\n" + Log(host));
        // These checks read the loaded templates, not placed copies. Same compares by reference,
        // so the moon must point at the very component on this planet's root.
        var planet = (SceneObject)bundle.LoadAsset("planet", typeof(SceneObject))!;
        Assert.Same(planet.GetComponent<GravityAttractor>(), planet.Transform.Find("moon_a")!.SceneObject.GetComponent<GravityBody>()!.attractor);
        var fan = (SceneObject)bundle.LoadAsset("fan", typeof(SceneObject))!;
        Assert.Equal("up", fan.GetComponentInChildren<ForceZone>(true)!.ForceDirection!.Name);
        var ball = (SceneObject)bundle.LoadAsset("joystick_ball", typeof(SceneObject))!;
        Assert.Same(ball.GetComponent<Rigidbody>(), ball.GetComponent<TorqueController>()!.ConnectedRigidbody);
    }

    [Fact]
    public void The_moons_circle_near_their_planet()
    {
        using var host = new HeadlessHost();
        var stage = Placed(host);
        var center = stage.Planet.Transform.Position;
        var start = stage.Moons.Select(m => m.Transform.Position - center).ToArray();
        float[] swept = new float[2];
        var last = start.ToArray();
        for (int i = 0; i < 600; i++)
        {
            host.Step();
            for (int m = 0; m < 2; m++)
            {
                var r = stage.Moons[m].Transform.Position - center;
                float d = r.Length();
                Assert.True(d is > 0.25f and < 0.85f, $"moon {m} at {d:0.00} m from the planet after {i} frames");
                // Adds up the turn since the previous frame, as the angle between start and end
                // could not show a full circle. Passing 360° in 600 frames takes more than 0.6° a
                // frame on average.
                swept[m] += EngineMath.Angle(last[m], r);
                last[m] = r;
            }
        }
        Assert.True(swept[0] > 360f && swept[1] > 360f, $"the moons turned {swept[0]:0}° and {swept[1]:0}°");
        Assert.DoesNotContain(host.Log.Lines, l => l.Level is LogLevel.Warning or LogLevel.Error);
    }

    [Fact]
    public void The_ball_leaves_the_bounce_pad_upward_again_and_again()
    {
        using var host = new HeadlessHost();
        var stage = Placed(host);
        var ball = stage.BouncePad.Transform.Find("ball")!.SceneObject.GetComponent<Rigidbody>()!;
        float floor = stage.World(Vector3.Zero).Y;
        int bounces = 0;
        bool rising = false;
        for (int i = 0; i < 360; i++)
        {
            host.Step();
            bool up = ball.Velocity.Y > 2.5f;
            // Counts only the frame where the speed first passes 2.5 m/s: upward speeds of 0, 3,
            // 2.8, 1, -2, 3 make two bounces, not three.
            if (up && !rising) bounces++;
            rising = up;
        }
        Assert.True(bounces >= 3, $"{bounces} bounces");
        var p = ball.Transform.Position - stage.World(KitToysStage.PadAt);
        // Height is left out, since the last frame may catch the ball in mid-flight.
        Assert.True(new Vector2(p.X, p.Z).Length() < 0.3f, $"the ball strayed to {p}");
        Assert.True(ball.Transform.Position.Y > floor);
    }

    [Fact]
    public void The_fan_holds_its_ball_up_the_pool_slows_its_ball_and_the_sticky_block_clings()
    {
        using var host = new HeadlessHost();
        var stage = Placed(host);
        // Heights are taken from the room's floor, which need not lie at world height 0.
        float floor = stage.World(Vector3.Zero).Y;
        var fanBall = stage.Fan.Transform.Find("ball")!;
        var poolBall = stage.Pool.Transform.Find("ball")!.SceneObject.GetComponent<Rigidbody>()!;
        var block = stage.Sticky.Transform.Find("block")!;
        float blockStart = block.Position.Y;
        float fastest = 0f;
        bool sank = false;
        for (int i = 0; i < 210; i++)
        {
            host.Step();
            float y = poolBall.Transform.Position.Y - floor;
            // Speed is sampled only between 0.15 and 0.35 m above the floor. The sank flag is
            // needed because a ball that never got there would leave fastest at 0 and pass the
            // limit.
            if (y is < 0.35f and > 0.15f) { sank = true; fastest = MathF.Max(fastest, -poolBall.Velocity.Y); }
        }
        Assert.True(fanBall.Position.Y - floor > 0.3f, $"fan ball at {fanBall.Position.Y - floor:0.00} m");
        // in water of drag 10 the ball sinks at under 2 m/s; falling freely from 0.9 m it would pass 3 m/s there
        Assert.True(sank && fastest < 2f, $"sank at up to {fastest:0.00} m/s");
        Assert.Equal(10f, poolBall.Drag);
        // pulled onto the wall it only creeps down it; let go it would lie on the floor within half a second
        Assert.True(block.Position.Y - floor > 0.3f, $"the block slid from {blockStart - floor:0.00} to {block.Position.Y - floor:0.00} m");
    }

    [Fact]
    public void The_joystick_rolls_its_ball_away_from_the_viewer_and_I_walks_the_walker()
    {
        using var host = new HeadlessHost();
        var stage = Placed(host);
        // The start is read after half a second, so movement caused by placing does not count as
        // rolling.
        host.StepSeconds(0.5f);
        var ball = stage.JoystickBall.Transform;
        var start = ball.Position;
        // The pointer rests on the pad for a frame before the press, whose pointer-down event
        // activates the stick.
        host.Input.SetMousePosition(KitToysStage.PadCenter);
        host.Step();
        host.Input.PressMouseButton();
        host.Step();
        Assert.True(stage.Joystick.InUse, "the pad did not take the press\n" + Log(host));
        // With the button still held, 100 pixels up stays inside the pad, which reaches 110 from
        // its centre.
        host.Input.SetMousePosition(KitToysStage.PadCenter + new Vector2(0, 100));
        host.StepSeconds(2f);
        Assert.True(stage.Joystick.AxisOutput.Y > 0.9f);
        // The camera looks slightly down, so its direction is flattened and normalised; the dot
        // product then counts only metres rolled ahead, not sideways.
        var ahead = stage.Camera.Transform.Forward with { Y = 0 };
        float rolled = Vector3.Dot(ball.Position - start, Vector3.Normalize(ahead));
        Assert.True(rolled > 0.3f, $"rolled {rolled:0.00} m ahead");
        host.Input.ReleaseMouseButton();
        host.Step();
        Assert.Equal(Vector2.Zero, stage.Joystick.AxisOutput);

        var walker = stage.Walker.Transform;
        var from = walker.Position;
        var facing = walker.Forward;
        var device = stage.Session.DevicePosition;
        host.Input.PressKey(Key.I);
        host.StepSeconds(1.5f);
        host.Input.ReleaseKey(Key.I);
        host.Step();
        Assert.True(Vector3.Dot(walker.Position - from, facing) > 0.8f, $"walked {walker.Position - from}");
        // The key must move the walker alone and leave the viewer's device exactly where it was.
        Assert.Equal(device, stage.Session.DevicePosition);
    }
}
