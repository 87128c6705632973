using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Kit;

namespace Morva.Tests.Kit;

/// <summary>The behaviours that push a creature's planned direction: wall avoidance and orbiting.</summary>
[Collection("Engine")]
public sealed class CreatureSteeringTests
{
    private const int WallLayer = 13;

    private static AIBrain Floating(Vector3 at)
    {
        var o = new SceneObject("creature");
        o.SetActive(false);
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = 0.2f;
        var brain = o.AddComponent<AIBrain>();
        var body = o.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        body.FreezeRotation = true;
        o.SetActive(true);
        return brain;
    }

    [Theory]
    [InlineData(0f, 10f, false)]   // heading straight at the wall: meant to go there
    [InlineData(30f, 10f, true)]   // glancing: pushed off along the wall's normal
    [InlineData(30f, 1f, false)]   // the target lies before the wall
    public void A_wall_ahead_pushes_the_plan_off_it_unless_the_creature_means_to_go_there(float degrees, float targetX, bool pushed)
    {
        using var host = new HeadlessHost();
        var wall = new SceneObject("wall") { Layer = WallLayer };
        wall.Transform.Position = new Vector3(3, 0, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 4, 20);
        var brain = Floating(Vector3.Zero);
        var avoid = brain.SceneObject.AddComponent<AvoidWallBehaviour>();
        avoid.WallLayers = LayerMask.FromLayer(WallLayer);
        host.Step();
        brain.MoveTarget = new Vector3(targetX, 0, 0);
        var body = brain.SceneObject.GetComponent<Rigidbody>()!;
        float r = degrees * MathF.PI / 180f;
        body.Velocity = new Vector3(MathF.Cos(r), 0, MathF.Sin(r));
        host.Step();
        if (pushed)
        {
            Assert.True(brain.ExtraMoveForce.X < -5f, "push " + brain.ExtraMoveForce);
            Assert.Equal(0f, brain.ExtraMoveForce.Z, 3);
        }
        else
        {
            Assert.Equal(Vector3.Zero, brain.ExtraMoveForce);
        }
    }

    [Theory]
    [InlineData(1f, 1f)]     // the target lies to the tangent's side: swing that way
    [InlineData(-1f, -1f)]   // the other side
    [InlineData(0f, 0f)]     // straight behind the orbit target: no side, so the tangent way
    public void An_orbiter_swings_round_its_target_on_the_side_of_its_move_target(float targetSide, float expectedSign)
    {
        using var host = new HeadlessHost();
        var centre = new SceneObject("post");
        centre.Transform.Position = new Vector3(0, 0, 2);
        var brain = Floating(Vector3.Zero);
        var orbit = brain.SceneObject.AddComponent<OrbitalMovementBehaviour>();
        orbit.OrbitTarget = centre;
        host.Step();
        // the far side of the post, a little to one side
        brain.MoveTarget = new Vector3(targetSide, 0, 4);
        brain.FreshMove = false;
        brain.ExtraMoveForce = Vector3.Zero;
        host.StepSeconds(1f / 60f);
        var push = brain.ExtraMoveForce;
        // the tangent of up and the way to the post (+z) is +x
        if (expectedSign == 0f) Assert.True(push.X > 0f, "push " + push);
        else Assert.Equal(expectedSign, MathF.Sign(push.X));
        Assert.Equal(0f, push.Y, 4);
        // with the target on the creature's own side no swing is needed
        brain.MoveTarget = new Vector3(0, 0, -1);
        brain.ExtraMoveForce = Vector3.Zero;
        host.StepSeconds(1f / 60f);
        Assert.Equal(Vector3.Zero, brain.ExtraMoveForce);
    }

    [Fact]
    public void A_pointer_follower_heads_above_the_point_shown_and_keeps_the_last_one_when_the_pointer_shows_none()
    {
        using var host = new HeadlessHost();
        var eye = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0, 6, -6);
        eye.Transform.LookAt(Vector3.Zero);
        eye.AddComponent<Camera>();
        var ground = new SceneObject("ground") { Layer = WallLayer };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var brain = Floating(new Vector3(3, 0, 3));
        var mouse = brain.SceneObject.AddComponent<FollowMouseBehaviour>();
        mouse.MouseHitMask = LayerMask.FromLayer(WallLayer);
        host.Input.SetMousePosition(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        host.Step();
        Assert.True(Vector3.Distance(mouse.FollowPosition, Vector3.Zero) < 0.05f, "point " + mouse.FollowPosition);
        Assert.True(Vector3.Distance(brain.MoveTarget, new Vector3(0, 5, 0)) < 0.05f, "target " + brain.MoveTarget);
        Assert.True(brain.FreshMove);
        // the pointer off the ground (above the horizon): the last point stands
        host.Input.SetMousePosition(new Vector2(Screen.Width / 2f, Screen.Height - 1f));
        host.Step(2);
        Assert.True(Vector3.Distance(mouse.FollowPosition, Vector3.Zero) < 0.05f, "point " + mouse.FollowPosition);
    }
}
