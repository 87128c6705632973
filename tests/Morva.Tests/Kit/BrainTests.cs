/*
 * Exercises the creature's brain from single rules up to a full walk across a detected room.
 * Creature builds a brain with its body and, on request, a Looker behaviour; tests then issue
 * move, look and focus requests and step the host. Move requests compete by priority until a
 * physics step resets the standing priority, while a look keeps its priority until it is stopped.
 * A focus shuts out move requests, so tests that need both must ask for the move first.
 */
using System.Numerics;
using Morva.Platforms;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Kit;

namespace Morva.Tests.Kit;

/// <summary>The creature brain: arbitration of requests, the motor and facing, sensing and the filters.</summary>
[Collection("Engine")]
public sealed class BrainTests
{
    /// <summary>A behaviour that looks and focuses when told, through the owning helpers.</summary>
    public sealed class Looker : AIBehaviour
    {
        public void Look(Vector3 direction, int priority) => RequestLook(direction, priority);
        public void Pin() => FocusBrain(false);
    }

    private static AIBrain Creature(Vector3 at, bool withLooker = false)
    {
        var o = new SceneObject("creature");
        // The object stays inactive until its components and settings are in place, so the brain
        // finds its behaviours when it comes to life. The tests rely on this: a Looker added after
        // creation stays unconnected.
        o.SetActive(false);
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = 0.2f;
        var brain = o.AddComponent<AIBrain>();
        if (withLooker) o.AddComponent<Looker>();
        o.AddComponent<AIDirection>().ConnectedBrain = brain;
        // The body came with the brain, so this line has to follow the adding of AIBrain. With
        // rotation frozen, physics cannot roll the sphere and disturb its facing.
        o.GetComponent<Rigidbody>()!.FreezeRotation = true;
        o.SetActive(true);
        return brain;
    }

    private static void Floor()
    {
        var g = new SceneObject("floor");
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 30);
    }

    [Fact]
    public void A_brain_brings_its_motor_and_body_and_connects_its_behaviours_in_order()
    {
        using var host = new HeadlessHost();
        var brain = Creature(Vector3.Zero, withLooker: true);
        var o = brain.SceneObject;
        Assert.NotNull(o.GetComponent<Rigidbody>());
        Assert.Same(o.GetComponent<RigidMovement>(), brain.Movement);
        var looker = o.GetComponent<Looker>()!;
        Assert.Same(looker, Assert.Single(brain.ConnectedBehaviours));
        Assert.Same(brain, looker.ConnectedBrain);
        // a behaviour that brings its own brain along is connected to it
        var lone = new SceneObject("lone").AddComponent<Looker>();
        Assert.Same(lone.GetComponent<AIBrain>(), lone.ConnectedBrain);
        host.Step();
        // after creation a new behaviour is not connected
        var late = o.AddComponent<Looker>();
        Assert.Null(late.ConnectedBrain);
    }

    [Theory]
    [InlineData(4, 7, false, 7, 4)]
    [InlineData(7, 4, false, 7, 4)]
    [InlineData(5, 5, false, 5, 4)]
    [InlineData(4, 7, true, 0, 0)]
    public void The_highest_request_since_the_last_physics_step_wins(int first, int second, bool focused, int standing, int afterStep)
    {
        using var host = new HeadlessHost();
        var brain = Creature(new Vector3(0, 5, 0));
        // A kinematic body does not fall, so gravity cannot move the creature while the host
        // steps.
        brain.SceneObject.GetComponent<Rigidbody>()!.IsKinematic = true;
        host.Step();
        var start = brain.MoveTarget;
        // Gives each priority its own point, so the target reveals which request won. Priority 0
        // stands for the untouched starting target.
        Vector3 At(int p) => p == 0 ? start : new Vector3(p, 5, 0);
        if (focused) brain.Focus(false);
        // Clears any earlier request, so FreshMove below speaks for the two requests that follow.
        brain.CancelMove();
        brain.MoveTo(At(first), first);
        brain.MoveTo(At(second), second);
        // With 4 then 7 the second replaces the first; with 7 then 4 the second is refused. Under
        // a focus both are refused and the target stays at the start.
        Assert.Equal(At(standing), brain.MoveTarget);
        Assert.Equal(!focused, brain.FreshMove);
        host.StepSeconds(0.05f);
        Assert.Equal(0, brain.LastMovePriority);
        brain.MoveTo(At(4), 4);
        // After 7 had won, a request of 4 gets through because the physics step put the standing
        // priority back to 0. A focus outlasts the step, so the focused row still shows the start.
        Assert.Equal(At(afterStep), brain.MoveTarget);
    }

    [Theory]
    [InlineData(1.15f, 0.5f)]
    [InlineData(6.9f, 3f)]
    [InlineData(20f, 3f)]
    [InlineData(0.5f, 0.3f)]
    [InlineData(0f, 0.3f)]
    public void The_dampened_approach_caps_speed_by_distance(float distance, float cap)
    {
        // The rows fit distance / 2.3 held between the limits 0.3 and 3: 1.15 gives 0.5 and 6.9
        // gives 3. At 0.5 the quotient is about 0.22, so the lower limit applies and the creature
        // does not stall short of its target.
        Assert.Equal(cap, AIBrain.DampenedCap(distance, 0.3f, 3f), 4);
    }

    [Theory]
    [InlineData("distance", 10f, false)]
    [InlineData("distance", 9.99f, true)]
    [InlineData("distance", 0f, false)]
    [InlineData("health", 10f, false)]
    [InlineData("health", 60f, false)]
    [InlineData("health", 11f, true)]
    [InlineData("health", 59f, true)]
    [InlineData("no damage taker", 30f, false)]
    [InlineData("no health", 30f, false)]
    [InlineData("layer", 8f, true)]
    [InlineData("layer", 3f, false)]
    public void Filters_accept_strictly_inside_their_bounds(string kind, float value, bool accepted)
    {
        using var host = new HeadlessHost();
        var self = new SceneObject("self");
        var other = new SceneObject("other");
        SenseFilter filter;
        switch (kind)
        {
            case "distance":
                filter = self.AddComponent<DistanceFilter>();
                // The filter's owner stays at the origin, so the value is the distance itself.
                // Both 0 and 10 are refused.
                other.Transform.Position = new Vector3(0, 0, value);
                break;
            case "layer":
                var layer = self.AddComponent<LayerFilter>();
                layer.mask = LayerMask.FromLayer(8);
                other.Layer = (int)value;
                filter = layer;
                break;
            default:
                filter = self.AddComponent<HealthAwareFilter>();
                // The value 30 would pass the health bounds, so a refusal here can come only from
                // the missing component. The next early exit does the same for a taker without
                // health.
                if (kind == "no damage taker") break;
                var taker = other.AddComponent<DamageTaker>();
                if (kind == "no health") break;
                var health = other.AddComponent<PointContainer>();
                health.Points = (int)value;
                taker.Health = health;
                break;
        }
        Assert.Equal(accepted, filter.Filter(other));
        Assert.Equal(accepted, SenseFilter.AcceptAll([filter], other));
        // An empty filter list accepts the object, so a brain without filters is not blind.
        Assert.True(SenseFilter.AcceptAll([], other));
    }

    [Fact]
    public void Sensing_queries_once_a_frame_and_includes_triggers()
    {
        using var host = new HeadlessHost();
        var brain = Creature(Vector3.Zero);
        brain.SensableObjects = LayerMask.FromLayer(8);
        brain.MaxSenseDistance = 3f;
        var near = new SceneObject("near") { Layer = 8 };
        near.Transform.Position = new Vector3(1, 0, 0);
        // A trigger collider must be sensed too, while the second object, left on its default
        // layer, must not be.
        near.AddComponent<SphereCollider>().IsTrigger = true;
        var other = new SceneObject("other layer");
        other.AddComponent<SphereCollider>();
        host.Step();
        var sensed = brain.Sense();
        Assert.Same(near.GetComponent<SphereCollider>(), Assert.Single(sensed));
        near.Transform.Position = new Vector3(10, 0, 0);
        // Pushes the move into physics at once. A new query would now find nothing within 3, so
        // the one result that follows must come from the cache.
        Physics.SyncTransforms();
        Assert.Single(brain.Sense()); // the frame's cache
        host.Step();
        Assert.Empty(brain.Sense());
    }

    [Fact]
    public void A_creature_on_the_room_floor_walks_to_its_target_freezes_under_a_look_and_walks_on_when_the_looker_stops()
    {
        using var host = new HeadlessHost();
        var session = ARSession.Create();
        session.ManualControl = false;
        Assert.True(host.StepUntil(() => session.Planes.Any(p => p.Surface == "floor"), 300), "no floor");
        // The sphere's radius is 0.2, so a height of 0.25 starts it just above the floor and the
        // half second below lets it settle.
        var start = session.RoomToWorld(new Vector3(0.5f, 0.25f, -1.5f));
        var brain = Creature(start, withLooker: true);
        var looker = brain.SceneObject.GetComponent<Looker>()!;
        int arrived = 0;
        brain.ArrivedEvent.AddListener(() => arrived++);
        host.StepSeconds(0.5f);
        var first = session.RoomToWorld(new Vector3(-0.5f, 0f, -1.5f));
        brain.MoveTo(first, 4);
        Assert.True(host.StepUntil(() => brain.HasArrived, 600), "never arrived; at " + brain.Transform.Position);
        // A further second of standing at the target shows that arrival is announced once and not
        // on each step.
        host.StepSeconds(1f);
        Assert.Equal(1, arrived);
        // Height is left out because the body's centre rides above the floor point it was sent to.
        Assert.True(Vector2.Distance(new Vector2(first.X, first.Z), new Vector2(brain.Transform.Position.X, brain.Transform.Position.Z)) < 0.45f);
        Assert.True(brain.Movement!.Grounded);
        // facing along the walk
        var walked = Vector3.Normalize((first - start) with { Y = 0 });
        Assert.True(Vector3.Dot(brain.Transform.Forward, walked) > 0.9f, "faces " + brain.Transform.Forward);

        looker.Look(Vector3.UnitX, 7);
        var second = session.RoomToWorld(new Vector3(0.5f, 0f, -0.5f));
        // The look at priority 7 outranks this move at 4, so the creature turns and stays put
        // while the move request keeps standing.
        brain.MoveTo(second, 4);
        var frozen = brain.Transform.Position;
        host.StepSeconds(1f);
        Assert.True(Vector3.Distance(frozen, brain.Transform.Position) < 0.05f, "drifted to " + brain.Transform.Position);
        Assert.True(Vector3.Dot(brain.Transform.Forward, Vector3.UnitX) > 0.95f);

        // Disabling the behaviour withdraws its look, and a zero LookTarget means none. No new
        // MoveTo is issued: the creature completes the request made while it was held.
        looker.Enabled = false;
        Assert.Equal(Vector3.Zero, brain.LookTarget);
        Assert.True(host.StepUntil(() => brain.HasArrived, 600), "never walked on");
        Assert.Equal(2, arrived);
    }

    [Fact]
    public void A_focus_belongs_to_its_behaviour_and_a_disabled_brain_drops_its_requests()
    {
        using var host = new HeadlessHost();
        var brain = Creature(Vector3.Zero, withLooker: true);
        var looker = brain.SceneObject.GetComponent<Looker>()!;
        host.Step();
        looker.Pin();
        Assert.True(brain.Focused);
        Morva.Engine.Scenes.EngineObject.Destroy(looker);
        // Destroying takes effect by the next step, and the focus must go with the behaviour that
        // took it; otherwise the brain would refuse moves for good.
        host.Step();
        Assert.False(brain.Focused);

        brain.LookAt(Vector3.UnitZ, 3);
        brain.MoveTo(new Vector3(3, 0, 0), 2);
        // Focus comes after the move because a focused brain refuses move requests.
        brain.Focus(true);
        brain.MovePush(Vector3.UnitX);
        brain.SceneObject.SetActive(false);
        // Deactivation clears the look and its priority, the focus, the fresh-move flag and the
        // push together, so nothing stale acts on the next activation.
        Assert.Equal((Vector3.Zero, 0, false, false, Vector3.Zero), (brain.LookTarget, brain.LastLookPriority, brain.Focused, brain.FreshMove, brain.ExtraMoveForce));
        Assert.False(brain.Movement!.Moving);
    }

    [Fact]
    public void Looks_take_equal_or_higher_priorities_and_stand_until_stopped()
    {
        using var host = new HeadlessHost();
        var brain = Creature(Vector3.Zero);
        host.Step();
        Assert.True(brain.LookAt(Vector3.UnitX, 5));
        Assert.False(brain.LookAt(Vector3.UnitZ, 4));
        host.StepSeconds(0.1f);
        // Unlike a move, the look keeps its priority through physics steps.
        Assert.Equal((Vector3.UnitX, 5), (brain.LookTarget, brain.LastLookPriority));
        Assert.True(brain.LookAt(Vector3.UnitZ, 5));
        brain.StopLooking();
        // Priority 1 is accepted only because StopLooking cleared the standing 5.
        Assert.True(brain.LookAt(Vector3.UnitX, 1));
    }

    [Theory]
    [InlineData(0.2f, false, 0f)]
    [InlineData(1f, true, 100f)]
    public void The_motor_stops_below_its_threshold_and_zeroes_locked_axes(float length, bool moving, float forceX)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("motor");
        var motor = o.AddComponent<RigidMovement>();
        motor.LockZ = true;
        // The factor 0.7071 makes the vector's magnitude equal to length, spread evenly over X and
        // Z.
        motor.Move(new Vector3(length, 0, length) * 0.7071f);
        Assert.Equal(moving, motor.Moving);
        // An input of 0.7071 gives a force of 70.71. At 0.2 the motor stops, so the force is 0 and
        // not a proportional 14.14.
        Assert.Equal(forceX * 0.7071f, motor.MoveForce.X, 2);
        Assert.Equal(0f, motor.MoveForce.Z);
    }
}
