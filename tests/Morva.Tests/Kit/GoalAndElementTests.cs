/*
 * Checks how goals, taps, looks and pushes act on scene content. A tap or a removal completes a
 * goal, whose effects raise events, spawn objects or push bodies, while pool returns and shutdown
 * must complete none. Looks are tested first by passing angles straight to an element, then
 * through the rule that measures them from a camera. Most results are gathered by listeners that
 * count or log; TouchRecorder does the same for taps and keeps its total in a static field.
 */
using System.Numerics;
using Morva.Ar;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Kit;

namespace Morva.Tests.Kit;

/// <summary>Goals and their effects, taps and looks, and how content leaves the scene.</summary>
[Collection("Engine")]
public sealed class GoalAndElementTests
{
    /// <summary>
    /// The rotation is left alone, so the camera looks along +Z from the given position.
    /// </summary>
    private static Camera MainCamera(Vector3 position)
    {
        var o = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = position;
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// The collider is what a tap's ray can hit. The other components give the object both an
    /// effect and a goal that completes on removal, which is why one tap leads to two runs.
    /// </summary>
    private static SceneObject TargetTemplate()
    {
        using var scope = TemplateScope.Begin();
        var t = new SceneObject("target");
        t.AddComponent<BoxCollider>().Size = Vector3.One;
        t.AddComponent<DestructableElement>();
        t.AddComponent<GoalCompleteEffect>();
        t.AddComponent<DestroyGoalElement>();
        return t;
    }

    [Fact]
    public void A_tap_on_pooled_content_runs_the_effect_twice_and_a_pool_return_runs_nothing()
    {
        using var host = new HeadlessHost();
        var camera = MainCamera(new Vector3(0, 0, -5));
        var pool = new SceneObject("pool").AddComponent<ObjectPool>();
        pool.pooledObject = TargetTemplate();
        pool.pooledAmount = 2;
        // These frames let the pool create its two instances before any is asked for.
        host.Step(4);
        var first = pool.GetPooledObject()!;
        first.SetActive(true);
        var second = pool.GetPooledObject()!;
        second.SetActive(true);
        // Moved 50 units aside so that the tap at the centre of the screen can hit just the first
        // instance, which stays at the origin in front of the camera.
        second.Transform.Position = new Vector3(50, 0, 0);
        host.Step(2);
        int runs = 0;
        first.GetComponent<GoalCompleteEffect>()!.GoalCompleteEvent.AddListener(() => runs++);
        int secondRuns = 0;
        second.GetComponent<GoalCompleteEffect>()!.GoalCompleteEvent.AddListener(() => secondRuns++);

        Assert.True(InteractiveElementRule.Touch(camera, new Vector2(Screen.Width / 2f, Screen.Height / 2f)));
        Assert.Equal(2, runs); // the tap itself, then the goal completed by the removal
        Assert.False(first.ActiveSelf);
        Assert.True(first.IsAlive());
        Assert.True(host.Log.Contains("Touching element target"));
        Assert.True(host.Log.Contains("GoalElement::CompleteGoal"));

        pool.returnAllObjects(); // the scene is cleared: no goal, no effect
        Assert.False(second.ActiveSelf);
        Assert.Equal(0, secondRuns);
        // filling the pool put its instances away: that completed no goal either
        Assert.Single(host.Log.Lines, l => l.Text == "GoalElement::CompleteGoal");
    }

    [Fact]
    public void Closing_the_app_completes_no_goal_of_the_content_it_tears_down()
    {
        // Disposed by hand further down instead of by a using declaration, because the shutdown is
        // the action being tested.
        var host = new HeadlessHost();
        var goals = new List<string>();
        // Both settings of the pooled flag are covered, since the two kinds of content leave the
        // scene in different ways during normal play.
        foreach (bool pooled in new[] { true, false })
        {
            var o = new SceneObject("content");
            o.AddComponent<DestroyGoalElement>().PooledObject = pooled;
            o.AddComponent<GoalCompleteEffect>().GoalCompleteEvent.AddListener(() => goals.Add("goal"));
            var relay = o.AddComponent<OnDestroyTemplateEvent>();
            relay.ObjectPooled = pooled;
            relay.DestroyedEvent.AddListener(() => goals.Add("destroyed"));
        }
        host.Step(2);
        host.Dispose();
        Assert.Empty(goals);
    }

    [Fact]
    public void A_spawn_effect_spawns_once_and_an_explosion_pushes_the_bodies_around()
    {
        using var host = new HeadlessHost();
        Template effect;
        // The scope closes right after the template is made, so the goal, the crate and the far
        // body below are ordinary scene objects.
        using (TemplateScope.Begin()) effect = new Template(new SceneObject("burst"));
        var goalObject = new SceneObject("goal");
        var goal = goalObject.AddComponent<GoalElement>();
        var spawn = goalObject.AddComponent<SpawnObjectGoalCompleteEffect>();
        spawn.EffectObject = effect.Object;
        var push = goalObject.AddComponent<ExplosionForceGoalCompleteEffect>();
        // With the goal at the origin, the crate at 2 lies inside this radius and the far body at
        // 20 well outside. Gravity is off for both, so any velocity they have comes from the
        // explosion.
        push.ExplosionRadius = 5;
        var crate = new SceneObject("crate");
        crate.Transform.Position = new Vector3(2, 0, 0);
        crate.AddComponent<BoxCollider>();
        var body = crate.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var far = new SceneObject("far");
        far.Transform.Position = new Vector3(20, 0, 0);
        far.AddComponent<BoxCollider>();
        var farBody = far.AddComponent<Rigidbody>();
        farBody.UseGravity = false;
        int events = 0;
        spawn.GoalCompleteEvent.AddListener(() => events++);
        host.Step(2);

        // Completed twice on purpose: the event must be raised both times, yet a single "burst"
        // may appear among the scene's roots.
        goal.CompleteGoal();
        goal.CompleteGoal();
        host.Step();
        Assert.Equal(2, events);
        Assert.Single(host.Scene.Roots, r => r.Name.StartsWith("burst"));
        Assert.True(body.Velocity.X > 0.5f, "pushed away: " + body.Velocity);
        Assert.Equal(Vector3.Zero, farBody.Velocity);
    }

    private sealed record Template(SceneObject Object);

    [Fact]
    public void Looking_at_40_45_60_30_degrees_looks_looks_looks_away_looks()
    {
        using var host = new HeadlessHost();
        var look = new SceneObject("lamp").AddComponent<LookAtElement>();
        var log = new List<string>();
        look.LookedAtEvent.AddListener(() => log.Add("at"));
        look.LookedAwayEvent.AddListener(() => log.Add("away"));
        // Without a delay each call within the limit raises the event again: 40 and 45 give two
        // looks, 60 one look away, 30 a look. After that, 70 gives a look away and 80 nothing, as
        // the element is no longer looked at.
        foreach (var angle in new[] { 40f, 45f, 60f, 30f }) look.LookAt(angle);
        look.LookAt(70f);
        look.LookAt(80f); // away once per look
        Assert.Equal("at|at|away|at|away", string.Join("|", log));
    }

    [Fact]
    public void A_delayed_look_keeps_one_pending_call_while_the_look_lasts()
    {
        using var host = new HeadlessHost(0.1f);
        var look = new SceneObject("lamp").AddComponent<LookAtElement>();
        // Equal minimum and maximum make the delay exactly 0.5 s, or five frames of 0.1 s.
        look.ActivateDelayMin = look.ActivateDelayMax = 0.5f;
        int looked = 0;
        look.LookedAtEvent.AddListener(() => looked++);
        for (int i = 0; i < 8; i++) // 0.8 s of looking, one call per frame
        {
            look.LookAt(10f);
            host.Step();
        }
        // The first call came due after about 0.5 s; the one scheduled after it has not come due
        // by 0.8 s. Scheduling one per frame would already have given several.
        Assert.Equal(1, looked);
        host.StepSeconds(1f);
        Assert.Equal(2, looked); // the look that went on scheduled one more, not one per frame
    }

    [Fact]
    public void The_look_rule_measures_the_angle_from_the_camera_view()
    {
        using var host = new HeadlessHost();
        var camera = MainCamera(Vector3.Zero);
        var ahead = new SceneObject("ahead").AddComponent<LookAtElement>();
        ahead.Transform.Position = new Vector3(0, 0, 10);
        var aside = new SceneObject("aside").AddComponent<LookAtElement>();
        aside.Transform.Position = new Vector3(10, 0, 0);
        InteractiveElementRule.Look(camera, LookAtElement.Live);
        Assert.True(ahead.BeingLookedAt);
        Assert.False(aside.BeingLookedAt);
        // A quarter turn about the vertical axis points the camera along +X, at the other element,
        // so the two must swap states.
        camera.Transform.Rotation = EngineMath.Euler(0, 90, 0);
        InteractiveElementRule.Look(camera, LookAtElement.Live);
        Assert.False(ahead.BeingLookedAt);
        Assert.True(aside.BeingLookedAt);
    }

    [Fact]
    public void A_tap_through_the_hook_reaches_every_element_of_the_first_object_hit()
    {
        using var host = new HeadlessHost();
        var camera = MainCamera(new Vector3(0, 0, -5));
        // The hook ignores presses until its loading flag is set, so the same tap is made twice:
        // first with no effect, then with the flag on.
        var hook = new SceneObject("hook").AddComponent<InteractiveElementHook>();
        hook.ArCamera = camera;
        var front = new SceneObject("front");
        front.AddComponent<BoxCollider>();
        var recorder = front.AddComponent<TouchRecorder>();
        // A second recorder on the same object shows that the tap reaches all its elements, not
        // just the first one found; the total must therefore be 2.
        front.AddComponent<TouchRecorder>();
        var behind = new SceneObject("behind");
        behind.Transform.Position = new Vector3(0, 0, 3);
        behind.AddComponent<BoxCollider>();
        var hidden = behind.AddComponent<TouchRecorder>();
        host.Step();

        host.Input.SetMousePosition(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        host.Input.PressMouseButton();
        host.Step(); // not loaded yet: nothing
        host.Input.ReleaseMouseButton();
        host.Step();
        Assert.Equal(0, TouchRecorder.Total);

        hook.IsLoadingFinished = true;
        host.Input.PressMouseButton();
        host.Step();
        host.Step(); // a held touch is no new tap
        host.Input.ReleaseMouseButton();
        host.Step();
        Assert.Equal(2, TouchRecorder.Total);
        // The unit box at the origin has its near face at z = -0.5, and that face's normal points
        // back to the camera along -Z.
        Assert.Equal(-0.5f, recorder.Point.Z, 3);
        Assert.Equal(-1f, recorder.Normal.Z, 3);
        Assert.Equal(0, hidden.Count);
        // The total is static and outlives this test's scene, so it is set back to zero for the
        // next use.
        TouchRecorder.Total = 0;
    }

    /// <summary>
    /// Keeps a count and the last hit per instance, and a total across instances, so a test can
    /// tell which element was touched as well as how many.
    /// </summary>
    public sealed class TouchRecorder : InteractiveElement
    {
        public static int Total;
        public int Count;
        public Vector3 Point, Normal;

        public override void TouchElement(Vector3 interactPosition, Vector3 normal)
        {
            base.TouchElement(interactPosition, normal);
            Total++;
            Count++;
            Point = interactPosition;
            Normal = normal;
        }
    }

    [Fact]
    public void A_physical_element_is_pushed_away_from_the_viewer_where_it_is_tapped()
    {
        using var host = new HeadlessHost();
        MainCamera(new Vector3(0, 0, -5));
        var ball = new SceneObject("ball");
        ball.AddComponent<SphereCollider>();
        var element = ball.AddComponent<PhysicalElement>();
        // The test adds no rigidbody itself; it relies on one being there once the physical
        // element has been added. Gravity is off, so the velocity measured comes from the tap.
        ball.GetComponent<Rigidbody>()!.UseGravity = false;
        host.Step();
        // The normal faces the viewer along -Z, so a push into the surface must show up as
        // velocity along +Z.
        element.TouchElement(new Vector3(0, 0, -0.5f), new Vector3(0, 0, -1));
        host.Step();
        Assert.True(ball.GetComponent<Rigidbody>()!.Velocity.Z > 0.5f);
    }
}
