/*
 * Runs small physics scenes on a headless engine and checks the outcome against figures from
 * simple mechanics. A test creates the host first, then builds objects, advances time and reads
 * poses, velocities or the callbacks noted by a Recorder. The objects are not handed the host, so
 * the order host, scene, steps has to be kept. Time advances through host.Step and StepSeconds, on
 * a host made for 1/60 s, or through Simulate on the PhysicsWorld module where the exact step
 * length enters the expected value. Positions that a solver only approaches are checked as ranges.
 */
using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using static Morva.Engine.Tests.Physics.PhysicsTestScene;

namespace Morva.Engine.Tests.Physics;

/// <summary>
/// Test classes of one xUnit collection do not run in parallel with each other, which matters
/// because gravity and the ignored layer pairs are set through static members.
/// </summary>
[Collection("Engine")]
public class PhysicsScenarioTests
{
    /// <summary>
    /// The ground's top is at 0, so the resting centre is one radius up: 0.5 or 0.25. The fall of
    /// about 2.5 m takes some 0.7 s, which leaves over 3 s for any bounce to die out. The narrow X
    /// and Z ranges show that neither kind of ground pushes the ball sideways.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0.25f)]
    public void BallDroppedOnGroundComesToRestOnIt(bool meshGround, float radius)
    {
        using var host = Host();
        Ground(0f, meshGround);
        var ball = Ball(new Vector3(0.3f, 3, 0.2f), radius);
        host.StepSeconds(4f);
        Assert.InRange(ball.Transform.Position.Y, radius - 0.05f, radius + 0.05f);
        Assert.True(ball.Velocity.Length() < 0.05f, $"still moving at {ball.Velocity}");
        Assert.InRange(ball.Transform.Position.X, 0.29f, 0.31f);
        Assert.InRange(ball.Transform.Position.Z, 0.19f, 0.21f);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 2f)]        // 4 / mass 2
    [InlineData(ForceMode.VelocityChange, 4f)]
    public void InstantForcesGiveTheExpectedVelocityAtOnce(ForceMode mode, float expected)
    {
        using var host = Host();
        var ball = Ball(new Vector3(0, 10, 0));
        ball.UseGravity = false;
        ball.Mass = 2f;
        host.Step();
        ball.AddForce(new Vector3(4, 0, 0), mode);
        // Read before any step, so AddForce itself must have changed the velocity. Impulse is
        // divided by the mass (4 / 2 = 2), while VelocityChange ignores it (4).
        Assert.Equal(expected, ball.Velocity.X, 3);
        host.Step();
        Assert.Equal(expected, ball.Velocity.X, 2);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.04f)]         // 4 / 2 * 0.02 s, one step
    [InlineData(ForceMode.Acceleration, 0.08f)]  // 4 * 0.02 s
    public void ContinuousForcesActForOneStep(ForceMode mode, float expected)
    {
        using var host = Host();
        var ball = Ball(new Vector3(0, 10, 0));
        ball.UseGravity = false;
        ball.Mass = 2f;
        ball.Drag = 0f;
        host.Step();
        ball.AddForce(new Vector3(4, 0, 0), mode);
        Assert.Equal(0f, ball.Velocity.X);
        // Simulating the world directly fixes the step at 0.02 s, on which the expected speeds
        // rest. Until then the force is only stored, so the velocity above still reads 0.
        host.Context.GetModule<PhysicsWorld>().Simulate(0.02f);
        Assert.Equal(expected, ball.Velocity.X, 3);
        host.Context.GetModule<PhysicsWorld>().Simulate(0.02f);
        Assert.Equal(expected, ball.Velocity.X, 3);   // no force left over
    }

    [Fact]
    public void GravityPullsAndCanBeChangedAtRunTime()
    {
        using var host = Host();
        var ball = Ball(new Vector3(0, 100, 0));
        ball.Drag = 0f;
        var world = host.Context.GetModule<PhysicsWorld>();
        world.Simulate(0.02f);
        world.Simulate(0.02f);
        // Only the change from here on is measured, so whatever the first two steps do to the
        // velocity does not count. The 50 steps of 0.02 s make 1 s, hence a change of -9.81.
        var before = ball.Velocity.Y;
        for (int i = 0; i < 50; i++) world.Simulate(0.02f);
        Assert.Equal(-9.81f, ball.Velocity.Y - before, 2);   // one second of free fall
        // Within this namespace the bare name Physics means the namespace itself, so the class has
        // to be reached through Engine.Physics.
        Engine.Physics.Physics.Gravity = Vector3.Zero;
        world.Simulate(0.02f);   // the solver folds gravity into the next step's velocity
        var v = ball.Velocity;
        for (int i = 0; i < 10; i++) world.Simulate(0.02f);
        Assert.Equal(v.Y, ball.Velocity.Y, 2);
    }

    /// <summary>
    /// At 4 m/s without drag the ball covers 10 m in 2.5 s, from x = -4 to about 6, so it enters
    /// and leaves the zone around the origin well within the run. The zone has no rigid body of its
    /// own, yet both sides must hear the same events, and no collision may be reported for a
    /// trigger.
    /// </summary>
    [Fact]
    public void TriggerReportsEnterAndExitOnceToBothSides()
    {
        using var host = Host();
        var zone = new SceneObject("Zone");
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        zone.Transform.LocalScale = new Vector3(2, 2, 2);
        var zoneRec = zone.AddComponent<Recorder>();
        var ball = Ball(new Vector3(-4, 0, 0), 0.25f);
        ball.UseGravity = false;
        ball.Drag = 0f;
        var ballRec = ball.SceneObject.AddComponent<Recorder>();
        ball.Velocity = new Vector3(4, 0, 0);
        host.StepSeconds(2.5f);
        Assert.True(ball.Transform.Position.X > 3f, "the ball passed through the trigger untouched");
        foreach (var rec in new[] { zoneRec, ballRec })
        {
            Assert.Equal(1, rec.Count("TriggerEnter"));
            Assert.Equal(1, rec.Count("TriggerExit"));
            Assert.True(rec.Count("TriggerStay") > 5);
            Assert.Equal(0, rec.Count("CollisionEnter"));
            Assert.True(rec.Events.IndexOf("TriggerEnter") < rec.Events.IndexOf("TriggerExit"));
        }
    }

    /// <summary>
    /// The ball drops 0.5 m and then lies at y = 0.5 inside the zone, which is centred on the
    /// origin. The remaining seconds of rest must not be taken for an exit, nor may a second enter
    /// be reported.
    /// </summary>
    [Fact]
    public void ABodyAsleepInsideATriggerDoesNotLeaveIt()
    {
        using var host = Host();
        Ground();
        var zone = new SceneObject("Zone");
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        zone.Transform.LocalScale = new Vector3(4, 4, 4);
        var rec = zone.AddComponent<Recorder>();
        Ball(new Vector3(0, 1, 0));
        host.StepSeconds(6f);
        Assert.Equal(1, rec.Count("TriggerEnter"));
        Assert.Equal(0, rec.Count("TriggerExit"));
    }

    [Fact]
    public void LandingReportsOneContactWithNormalsTowardsEachReceiver()
    {
        using var host = Host();
        var ground = Ground();
        var groundRec = ground.AddComponent<Recorder>();
        var extra = ground.AddComponent<Recorder>();   // every component of the object hears it
        var ball = Ball(new Vector3(0, 2, 0));
        var ballRec = ball.SceneObject.AddComponent<Recorder>();
        host.StepSeconds(2f);
        Assert.Equal(1, ballRec.Count("CollisionEnter"));
        Assert.Equal(1, groundRec.Count("CollisionEnter"));
        Assert.Equal(1, extra.Count("CollisionEnter"));
        Assert.True(ballRec.Count("CollisionStay") > 0);
        // First picks the landing itself, since later stay entries in Contacts carry normals of
        // their own.
        var onBall = ballRec.Contacts.First(c => c.Kind == "CollisionEnter");
        var onGround = groundRec.Contacts.First(c => c.Kind == "CollisionEnter");
        Assert.True(onBall.Normal.Y > 0.99f, $"ball normal {onBall.Normal}");
        Assert.True(onGround.Normal.Y < -0.99f, $"ground normal {onGround.Normal}");
        Assert.Equal("Ground", onBall.Other);
        // the ground comes up at the ball at the impact speed (about 6 m/s after a 1.5 m fall)
        Assert.InRange(onBall.RelativeVelocity.Y, 4.5f, 6.5f);
        // Relative velocity is the other side's minus the receiver's own. A fall of 1.5 m gives
        // sqrt(2 * 9.81 * 1.5), about 5.4 m/s, so the ball sees +5.4 and the ground -5.4.
        Assert.InRange(onGround.RelativeVelocity.Y, -6.5f, -4.5f);
    }

    [Fact]
    public void LiftingABallOffTheGroundEndsTheContact()
    {
        using var host = Host();
        Ground();
        // The centre starts exactly one radius above the ground, so the contact begins without a
        // fall.
        var ball = Ball(new Vector3(0, 0.5f, 0));
        var rec = ball.SceneObject.AddComponent<Recorder>();
        host.StepSeconds(0.5f);
        Assert.Equal(1, rec.Count("CollisionEnter"));
        ball.Transform.Position = new Vector3(0, 5, 0);   // a direct pose write
        ball.Velocity = Vector3.Zero;
        // Three frames are 0.05 s, in which the ball falls only about a centimetre from y = 5. It
        // cannot land again and blur the count.
        host.Step(3);
        Assert.Equal(1, rec.Count("CollisionExit"));
    }

    [Fact]
    public void IgnoredLayerPairsPassThroughEachOther()
    {
        using var host = Host();
        Ground();
        var ball = Ball(new Vector3(0, 2, 0));
        ball.SceneObject.Layer = 8;
        // The pair is set as (8, 0) and read back below as (0, 8), so the order of the two layers
        // must not matter. The ground keeps its default layer, which has to be 0 for the pair to
        // apply.
        Engine.Physics.Physics.IgnoreLayerCollision(8, 0);
        host.StepSeconds(1.5f);
        // A free fall of 1.5 s covers about 11 m, far past -1, whereas a ball stopped by the
        // ground would stay near 0.5.
        Assert.True(ball.Transform.Position.Y < -1f);
        Assert.True(Engine.Physics.Physics.GetIgnoreLayerCollision(0, 8));
    }

    [Fact]
    public void ChildCollidersMoveWithTheParentBody()
    {
        using var host = Host();
        Ground();
        var body = new SceneObject("Body");
        body.Transform.Position = new Vector3(0, 3, 0);
        var rb = body.AddComponent<Rigidbody>();
        var child = new SceneObject("Foot", body.Transform);
        child.Transform.LocalPosition = new Vector3(0, -1, 0);
        var foot = child.AddComponent<SphereCollider>();
        // The link from the child's collider to the body on its parent must exist as soon as the
        // collider is added, before any step.
        Assert.Same(rb, foot.AttachedRigidbody);
        host.StepSeconds(3f);
        // the foot (radius 0.5, 1 below the body) rests on the ground
        Assert.InRange(body.Transform.Position.Y, 1.45f, 1.55f);
        Assert.InRange(child.Transform.Position.Y, 0.45f, 0.55f);
    }

    /// <summary>
    /// The parent travels 5 m in the second, from x = 0 to 5. The child has a rigid body of its own
    /// and no velocity, so its world position must stay at (0, 8, 0), that is 10 - 2 in height,
    /// although its transform hangs under the moving parent.
    /// </summary>
    [Fact]
    public void AChildBodyUnderAMovingParentKeepsItsOwnSimulation()
    {
        using var host = Host();
        var parent = Ball(new Vector3(0, 10, 0), name: "Parent");
        parent.UseGravity = false;
        parent.Velocity = new Vector3(5, 0, 0);
        parent.Drag = 0f;
        var child = new SceneObject("Child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, -2, 0);
        child.AddComponent<SphereCollider>().Radius = 0.25f;
        var childBody = child.AddComponent<Rigidbody>();
        childBody.UseGravity = false;
        host.StepSeconds(1f);
        Assert.InRange(parent.Transform.Position.X, 4.5f, 5.5f);
        // the child was not carried along: it stays where it was in the world
        Assert.InRange(child.Transform.Position.X, -0.05f, 0.05f);
        Assert.InRange(child.Transform.Position.Y, 7.95f, 8.05f);
    }

    [Fact]
    public void KinematicMovePositionPushesDynamicBodies()
    {
        using var host = Host();
        var pusher = new SceneObject("Pusher");
        pusher.Transform.Position = new Vector3(-2, 0.5f, 0);
        pusher.AddComponent<BoxCollider>();
        var kin = pusher.AddComponent<Rigidbody>();
        kin.IsKinematic = true;
        Ground();
        var ball = Ball(new Vector3(0, 0.5f, 0));
        for (int i = 0; i < 60; i++)
        {
            // The target is built from the present position, so a move not yet carried out is
            // asked for again instead of adding up.
            kin.MovePosition(pusher.Transform.Position + new Vector3(0.05f, 0, 0));
            host.Step();
        }
        Assert.True(ball.Transform.Position.X > 0.5f, $"ball at {ball.Transform.Position}");
        // All 60 moves would give -2 + 60 * 0.05 = 1. The lower bound of -0.5 asks for at least
        // half of them, and the upper one leaves 0.1 to spare.
        Assert.InRange(pusher.Transform.Position.X, -2f + 0.05f * 30f, 1.1f);
    }

    [Fact]
    public void RelativeTorqueTurnsAboutTheBodysOwnAxis()
    {
        using var host = Host();
        var ball = Ball(new Vector3(0, 10, 0));
        ball.UseGravity = false;
        ball.AngularDrag = 0f;
        ball.Transform.Rotation = EngineMath.Euler(0, 90, 0);   // its right is world back
        host.Step();
        ball.AddRelativeTorque(new Vector3(2, 0, 0));
        host.Context.GetModule<PhysicsWorld>().Simulate(0.02f);
        var spin = ball.AngularVelocity;
        // Only the direction is compared, so the body's inertia does not matter. With no spin at
        // all, Normalize yields NaN, the comparison is false and the test still fails.
        Assert.True(Vector3.Distance(Vector3.Normalize(spin), new Vector3(0, 0, -1)) < 1e-3f, $"spins about {spin}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(5f)]
    public void DragSlowsABodyAndNoDragKeepsItsSpeed(float drag)
    {
        using var host = Host();
        var ball = Ball(new Vector3(0, 10, 0));
        ball.UseGravity = false;
        ball.Drag = drag;
        host.Step();
        // The speed is set after the first step, so the decay is measured over the 0.5 s that
        // follow: 4 * e^(-5 * 0.5) is about 0.33.
        ball.Velocity = new Vector3(4, 0, 0);
        host.StepSeconds(0.5f);
        if (drag == 0f) Assert.Equal(4f, ball.Velocity.X, 3);
        else Assert.InRange(ball.Velocity.X, 0.1f, 1.0f);   // about e^-2.5 of it
    }

    [Fact]
    public void FreezeRotationKeepsTheBodyUpright()
    {
        using var host = Host();
        Ground();
        var box = new SceneObject("Box");
        box.Transform.Position = new Vector3(0, 2, 0);
        // A start at 30 degrees shows that the rotation is kept as it was, not reset to none.
        box.Transform.Rotation = EngineMath.Euler(0, 30, 0);
        box.AddComponent<BoxCollider>();
        var rb = box.AddComponent<Rigidbody>();
        rb.FreezeRotation = true;
        rb.AddTorque(new Vector3(50, 20, 0), ForceMode.Impulse);
        // The push acts off the centre: an arm of (0.5, 0.5, 0) with the impulse (0, 0, 10) gives
        // a turning impulse of (5, -5, 0). This and the torque above would both turn a free body.
        rb.AddForceAtPosition(new Vector3(0, 0, 10), box.Transform.Position + new Vector3(0.5f, 0.5f, 0), ForceMode.Impulse);
        host.StepSeconds(2f);
        Assert.True(EngineMath.Angle(box.Transform.Rotation, EngineMath.Euler(0, 30, 0)) < 1f);
    }

    [Fact]
    public void HingeChainOfTwentyLinksHangsWithoutExploding()
    {
        using var host = Host();
        Rigidbody? previous = null;
        var links = new List<Rigidbody>();
        for (int i = 0; i < 20; i++)
        {
            // Centres lie 0.3 apart and the radius is 0.1, so 0.1 of free space between neighbours
            // keeps their colliders from disturbing the hinges.
            var link = Ball(new Vector3(0, 10 - 0.3f * i, 0), 0.1f, $"Link{i}");
            var hinge = link.SceneObject.AddComponent<HingeJoint>();
            hinge.Axis = Vector3.UnitZ;
            // The anchor lies 0.15 above the link's centre, halfway to the link above, so both
            // bodies are held 0.15 from their shared hinge.
            hinge.Anchor = new Vector3(0, 0.15f, 0);
            // For the first link this is null, which ties it to a fixed point in the world at y =
            // 10.15.
            hinge.ConnectedBody = previous;
            links.Add(link);
            previous = link;
        }
        host.Step();
        links[^1].AddForce(new Vector3(3, 0, 0), ForceMode.VelocityChange);   // a kick at the bottom
        host.StepSeconds(6f);
        foreach (var l in links)
        {
            Assert.True(Finite(l.Transform.Position));
            Assert.True(l.Velocity.Length() < 5f, $"{l.Name} moves at {l.Velocity}");
        }
        // the links keep their spacing and the chain still hangs from its fixed top point
        for (int i = 1; i < links.Count; i++)
            Assert.InRange(Vector3.Distance(links[i].Transform.Position, links[i - 1].Transform.Position), 0.27f, 0.33f);
        Assert.InRange(Vector3.Distance(links[0].Transform.Position, new Vector3(0, 10.15f, 0)), 0.12f, 0.18f);
        // Hanging straight, the last link sits at 10 - 19 * 0.3 = 4.3, and a limit of 6 leaves
        // room for some swing.
        Assert.True(links[^1].Transform.Position.Y < 10f - 4f);
    }

    /// <summary>
    /// The three cases are separate objects, links parented before their bodies exist, and links
    /// parented once body and hinge are in place. The chain must behave alike in each, because
    /// joints and bodies work on world poses whatever the transform tree looks like.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void HingedBodiesParentedUnderEachOtherSwingInWorldSpace(bool parented, bool parentedAfterTheBodies)
    {
        using var host = Host();
        var links = new List<Rigidbody>();
        for (int i = 0; i < 20; i++)
        {
            var link = new SceneObject($"Link{i}");
            if (parented && !parentedAfterTheBodies && i > 0) link.Transform.SetParent(links[i - 1].Transform, false);
            // A world position written after SetParent places the link at the same spot with or
            // without a parent, so the pose it had on being parented does not matter. The later
            // SetParent below has no such write after it and passes true, so the link must keep
            // its world pose there.
            link.Transform.Position = new Vector3(0, 10 - 0.3f * i, 0);
            link.AddComponent<SphereCollider>().Radius = 0.1f;
            var body = link.AddComponent<Rigidbody>();
            var hinge = link.AddComponent<HingeJoint>();
            hinge.Axis = Vector3.UnitZ;
            hinge.Anchor = new Vector3(0, 0.15f, 0);
            if (i > 0)
            {
                // the way a chain is built from templates: instances first, then each hung under the one above
                if (parented && parentedAfterTheBodies) link.Transform.SetParent(links[i - 1].Transform, true);
                hinge.ConnectedBody = links[i - 1];
            }
            links.Add(body);
        }
        host.Step();
        links[^1].AddForce(new Vector3(3, 0, 0), ForceMode.VelocityChange);
        // This kick runs along the hinge axis, across the plane in which the hinges let the links
        // swing, so it strains the joints themselves.
        links[5].AddForce(new Vector3(0, 0, 2), ForceMode.VelocityChange);
        // The 360 frames are 6 s, and the spacing is checked after each one so that a brief tear
        // is caught too.
        for (int s = 0; s < 360; s++)
        {
            host.Step();
            // a link carried along by the link above it would double that link's motion and tear the chain; a
            // hinge lets neighbours fold towards each other (how far depends on the solver's order, which differs
            // from run to run), so only a stretch past their 0.3 m reach is a fault
            for (int i = 1; i < links.Count; i++)
                Assert.InRange(Vector3.Distance(links[i].Transform.Position, links[i - 1].Transform.Position), 0f, 0.45f);
        }
        Assert.InRange(Vector3.Distance(links[0].Transform.Position, new Vector3(0, 10.15f, 0)), 0.12f, 0.18f);
    }

    [Fact]
    public void RemovingAHingeAtRunTimeLetsTheBodyFall()
    {
        using var host = Host();
        var ball = Ball(new Vector3(0, 5, 0));
        var hinge = ball.SceneObject.AddComponent<HingeJoint>();
        // Without a connected body the hinge holds the ball to a world point 1 m above it, at y =
        // 6. The ball hangs straight below that point and so stays at 5.
        hinge.Anchor = new Vector3(0, 1, 0);
        host.StepSeconds(1f);
        Assert.InRange(ball.Transform.Position.Y, 4.9f, 5.1f);
        EngineObject.Destroy(hinge);
        host.StepSeconds(1f);
        // A free fall of 1 s covers about 4.9 m, which takes the ball from 5 to near 0.1.
        Assert.True(ball.Transform.Position.Y < 2f);
    }

    [Fact]
    public void A_collider_handed_to_the_body_above_keeps_its_shape_and_still_collides_where_it_hangs()
    {
        using var host = Host();
        Ground();
        // a kinematic holder with a body hanging under it; the hanging body's rigid body goes, its collider
        // (a box under the holder) goes over to the holder: it rests on the ground at its place there
        var holder = new SceneObject("holder");
        holder.Transform.Position = new Vector3(0, 3f, 0);
        holder.AddComponent<SphereCollider>().Radius = 0.1f;
        var holderBody = holder.AddComponent<Rigidbody>();
        // With rotation frozen the holder can only shift, so the box stays exactly 1 m below and
        // 0.2 m beside it.
        holderBody.FreezeRotation = true;
        var hanging = new SceneObject("hanging", holder.Transform);
        hanging.Transform.LocalPosition = new Vector3(0.2f, -1f, 0);
        hanging.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        // The scale of 2 along X makes the box 1 by 0.4 by 0.4 in the world. Its half height of
        // 0.2 gives the resting heights below: 0.2 for the box and 1.2 for the holder.
        hanging.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.4f, 0.4f);
        var hangingBody = hanging.AddComponent<Rigidbody>();
        // The hanging body is kinematic while the holder's is dynamic, so the box can fall only
        // once it belongs to the holder.
        hangingBody.IsKinematic = true;
        host.Step(2);
        EngineObject.DestroyImmediate(hangingBody);
        host.StepSeconds(3f);
        // the holder falls until the handed-over box (0.4 high, hanging 1 m below) stands on the ground
        Assert.InRange(hanging.Transform.Position.Y, 0.15f, 0.25f);
        Assert.InRange(holder.Transform.Position.Y, 1.15f, 1.25f);
        Assert.InRange(hanging.Transform.Position.X, 0.19f, 0.21f);
        // moved under its new body, the box is placed again each time without being made anew
        hanging.Transform.LocalPosition = new Vector3(-0.2f, -1f, 0);
        host.StepSeconds(1f);
        Assert.InRange(hanging.Transform.Position.Y, 0.15f, 0.25f);
        Assert.True(holderBody.Velocity.Length() < 0.1f, "resting at " + holderBody.Velocity);
    }
}
