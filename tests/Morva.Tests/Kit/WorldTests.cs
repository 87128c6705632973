/*
 * Checks the static registry in World, which lists scene objects by type, and its timed slow
 * motion. The registry tests add objects through a WorldObject component or directly, then compare
 * the list, and in one test the events, after each change of state. The slow-motion tests run the
 * host at 0.1 seconds a step, so a delay in seconds turns into a count of steps. Registry and time
 * scale are both static, so tests use fresh type names and take their handlers off again.
 */
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Kit;

namespace Morva.Tests.Kit;

/// <summary>The registry across the lives of pooled and plain objects, and slow motion that always ends.</summary>
[Collection("Engine")]
public sealed class WorldTests
{
    /// <summary>
    /// Eight hex digits of a new GUID make a key no other test uses, so objects listed elsewhere
    /// cannot change the counts.
    /// </summary>
    private static string Unique() => "kind-" + Guid.NewGuid().ToString("N")[..8];

    private static SceneObject Listed(string type, bool pooled, string name)
    {
        // set up inactive, as a template's copy is, so the settings are there when it is first enabled
        var o = new SceneObject(name);
        o.SetActive(false);
        var w = o.AddComponent<WorldObject>();
        w.ObjectType = type;
        w.PooledObject = pooled;
        o.SetActive(true);
        return o;
    }

    [Fact]
    public void Pooled_objects_are_listed_while_enabled_and_plain_ones_from_start_to_destruction()
    {
        using var host = new HeadlessHost();
        string type = Unique();
        var events = new List<string>();
        // The event fires for objects of other types too, so both handlers keep only this test's
        // type.
        void Added(SceneObject o, string t) { if (t == type) events.Add("+" + o.Name); }
        void Removed(SceneObject o, string t) { if (t == type) events.Add("-" + o.Name); }
        World.ObjectAddedEvent += Added;
        World.ObjectRemovedEvent += Removed;
        try
        {
            var pooled = Listed(type, pooled: true, "p");
            var plain = Listed(type, pooled: false, "q");
            Assert.Single(World.Objects[type]); // the pooled one joined when enabled; the plain one waits for its start
            host.Step();
            Assert.Equal(new[] { pooled, plain }, World.Objects[type].ToArray());

            pooled.SetActive(false);
            Assert.Equal(new[] { plain }, World.Objects[type].ToArray());
            pooled.SetActive(true);
            Assert.Equal(2, World.Objects[type].Count);

            // Destroy is followed by a step before the list is read, while the other test uses
            // DestroyImmediate and reads its list at once.
            EngineObjectDestroy(plain);
            host.Step();
            Assert.Equal(new[] { pooled }, World.Objects[type].ToArray());
            // The pooled object leaves and rejoins with its active state, giving -p and +p, while
            // the plain one has one entry at its start and one at its destruction.
            Assert.Equal("+p|+q|-p|+p|-q", string.Join("|", events));
        }
        finally
        {
            // The events are static and would keep calling these handlers after the test, even a
            // failed one, hence the finally.
            World.ObjectAddedEvent -= Added;
            World.ObjectRemovedEvent -= Removed;
        }
    }

    [Fact]
    public void Lists_never_hand_out_destroyed_objects()
    {
        using var host = new HeadlessHost();
        string type = Unique();
        var kept = new SceneObject("kept");
        var gone = new SceneObject("gone");
        var list = World.AddToWorld(type, kept);
        World.AddToWorld(type, gone);
        World.AddToWorld(type, gone); // no check for duplicates
        Assert.Equal(3, list.Count);

        Morva.Engine.Scenes.EngineObject.DestroyImmediate(gone);
        // The list obtained before the destruction is read again: both entries of the destroyed
        // object are gone, without a call to RemoveFromWorld.
        Assert.Equal(new[] { kept }, list.ToArray());
        Assert.Single(list);
        World.RemoveFromWorld(type, kept);
        Assert.Empty(World.Objects[type]); // an emptied list stays
        World.RemoveFromWorld(Unique(), kept); // an unknown type is nothing
    }

    [Fact]
    public void Slow_motion_slows_only_down_and_its_reset_comes_after_unscaled_seconds()
    {
        using var host = new HeadlessHost(0.1f);
        var world = new SceneObject("world").AddComponent<World>();
        int resets = 0;
        world.TimeResetEvent.AddListener(() => resets++);
        host.Step();

        World.ChangeTimeScale(0.2f);
        // The fixed step shrinks with the scale: 0.02 × 0.2 = 0.004.
        Assert.Equal((0.2f, 0.004f), (Time.TimeScale, Time.FixedDeltaTime), Tolerance);
        World.ChangeTimeScale(0.5f, 3f); // no speeding up, but the reset is scheduled
        Assert.Equal(0.2f, Time.TimeScale);
        // 29 steps make 2.9 unscaled seconds, just short of the 3 asked for. Two more pass it;
        // counted in slowed time, only about 0.62 seconds would have gone by then.
        host.Step(29);
        Assert.Equal(0.2f, Time.TimeScale);
        host.Step(2);
        Assert.Equal((1f, 0.02f), (Time.TimeScale, Time.FixedDeltaTime), Tolerance);
        Assert.Equal(1, resets);
    }

    [Fact]
    public void A_newer_timed_slow_motion_replaces_the_pending_reset()
    {
        using var host = new HeadlessHost(0.1f);
        new SceneObject("world").AddComponent<World>();
        host.Step();
        World.ChangeTimeScale(0.5f, 1f);
        host.Step(5);
        // Half a second in, the reset moves from 1.0 to 2.5 seconds. The checks fall at 1.5
        // seconds, past the old time, and at 2.7, past the new one.
        World.ChangeTimeScale(0.25f, 2f);
        host.Step(10); // the first reset would have come by now
        Assert.Equal(0.25f, Time.TimeScale);
        host.Step(12);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData("no world")]
    [InlineData("world destroyed")]
    public void Slow_motion_ends_without_a_world_and_when_the_world_goes(string why)
    {
        using var host = new HeadlessHost(0.1f);
        var world = why == "no world" ? null : new SceneObject("world").AddComponent<World>();
        host.Step();
        World.ChangeTimeScale(0.5f, 1f);
        Assert.Equal(0.5f, Time.TimeScale);
        if (world is not null)
        {
            Morva.Engine.Scenes.EngineObject.DestroyImmediate(world.SceneObject);
            // Destroying the world restores normal time at once, with no step between. The second
            // slow motion then runs with no world left, as in the other case.
            Assert.Equal((1f, 0.02f), (Time.TimeScale, Time.FixedDeltaTime), Tolerance);
            World.ChangeTimeScale(0.5f, 1f);
        }
        host.Step(12);
        Assert.Equal((1f, 0.02f), (Time.TimeScale, Time.FixedDeltaTime), Tolerance);
    }

    private static readonly TupleTolerance Tolerance = new();

    private sealed class TupleTolerance : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-5f && MathF.Abs(a.Item2 - b.Item2) < 1e-5f;
        /// <summary>
        /// Two pairs can be equal within the tolerance yet differ in their bits, so one constant
        /// hash is what keeps equal pairs from hashing apart.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    private static void EngineObjectDestroy(SceneObject o) => Morva.Engine.Scenes.EngineObject.Destroy(o);
}
