/*
 * Checks the order and timing of component hooks through creation, frames, activation,
 * destruction, pausing and quitting. Hooks writes a line to the shared Trace in each hook it
 * overrides, and the tests step a HeadlessHost and compare the lines in order. Trace is static, so
 * a test clears it before it relies on it, and Trace.Take returns the lines and empties it for the
 * next check. Creation and activation act at once, whereas Start waits for the next frame and
 * Destroy for the end of one.
 */
using System.Collections;
using Morva.Engine.Hosting;
using Morva.Engine.Routines;
using Morva.Engine.Scenes;

namespace Morva.Engine.Tests.Scenes;

[Collection("Engine")]
public class LifecycleTests
{
    /// <summary>
    /// Update adds the frame number, so the trace shows both the order and the frame in which a
    /// component ran.
    /// </summary>
    private class Hooks : SceneComponent
    {
        protected internal override void Awake() => Trace.Add($"{Name}.Awake");
        protected internal override void OnEnable() => Trace.Add($"{Name}.OnEnable");
        protected internal override void Start() => Trace.Add($"{Name}.Start");
        protected internal override void Update() => Trace.Add($"{Name}.Update{Time.FrameCount}");
        protected internal override void OnDisable() => Trace.Add($"{Name}.OnDisable");
        protected internal override void OnDestroy() => Trace.Add($"{Name}.OnDestroy");
        protected internal override void OnAppPause(bool paused) => Trace.Add($"{Name}.Pause({paused})");
        protected internal override void OnAppQuit() => Trace.Add($"{Name}.Quit");
    }

    private sealed class Spawner : Hooks
    {
        protected internal override void Start()
        {
            // The base call comes first so that a.Start is traced before the new object's Awake.
            base.Start();
            new SceneObject("d").AddComponent<Hooks>();
        }
    }

    [Fact]
    public void AwakeRunsOnCreationStartBeforeTheFirstUpdateAndObjectsMadeInStartStartTheSameFrame()
    {
        Trace.Clear();
        using var host = new HeadlessHost();
        new SceneObject("a").AddComponent<Spawner>();
        var b = new SceneObject("b");
        b.AddComponent<Hooks>();
        new SceneObject("c", b.Transform).AddComponent<Hooks>();
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "c.Awake", "c.OnEnable"], Trace.Take());

        host.Step();
        // The object made in a.Start wakes at once but joins the end of the queue, so it starts
        // after b and c and still before the first Update of the frame.
        Assert.Equal(["a.Start", "d.Awake", "d.OnEnable", "b.Start", "c.Start", "d.Start",
            "a.Update1", "b.Update1", "c.Update1", "d.Update1"], Trace.Take());
        host.Step();
        Assert.Equal(["a.Update2", "b.Update2", "c.Update2", "d.Update2"], Trace.Take());
    }

    private sealed class FixedProbe : SceneComponent
    {
        public int Steps;
        public float DeltaInFixed;
        /// <summary>
        /// Keeps the DeltaTime seen inside the step, where it is expected to equal the fixed step
        /// and not the frame's length.
        /// </summary>
        protected internal override void FixedUpdate() { Steps++; DeltaInFixed = Time.DeltaTime; }
    }

    /// <summary>
    /// The fixed step is 0.02 s and the remainder is carried over, so the total is rounded down
    /// once: 0.15 / 0.02 = 7.5 gives 7 steps, and 59 frames of 1/60 s are 0.983 s, which gives 49.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1, 1f, 2)]     // 0.05 s: two steps, 0.01 s carried
    [InlineData(0.05f, 3, 1f, 7)]     // 0.15 s
    [InlineData(0.03f, 3, 1f, 4)]     // 0.09 s
    [InlineData(0.01f, 5, 1f, 2)]     // short frames: most have no step
    [InlineData(1f / 60f, 59, 1f, 49)]
    [InlineData(0.05f, 3, 0.5f, 3)]   // scaled time: 0.075 s
    [InlineData(0.05f, 10, 0f, 0)]    // paused time: no physics
    public void FixedStepsFollowTheAccumulatedScaledTime(float frameDelta, int frames, float timeScale, int expectedSteps)
    {
        using var host = new HeadlessHost(frameDelta);
        Time.TimeScale = timeScale;
        var probe = new SceneObject("p").AddComponent<FixedProbe>();
        host.Step(frames);
        Assert.Equal(expectedSteps, probe.Steps);
        // With no steps the probe never stored a value, so there is nothing to compare.
        if (expectedSteps > 0) Assert.Equal(Time.FixedDeltaTime, probe.DeltaInFixed);
    }

    /// <summary>
    /// Asks for its own object's destruction in frame 2 and then looks at two later points of the
    /// same frame to see whether it is still alive.
    /// </summary>
    private sealed class SelfDestroyer : SceneComponent
    {
        public bool AliveInLateUpdate, AliveAtEndOfFrame;
        protected internal override void Update()
        {
            if (Time.FrameCount != 2) return;
            EngineObject.Destroy(SceneObject);
            // Started after the request to destroy, which works because the object stays active
            // until the frame ends.
            StartRoutine(AtEnd());
        }
        protected internal override void LateUpdate() { if (Time.FrameCount == 2) AliveInLateUpdate = this.IsAlive(); }
        protected internal override void OnDisable() => Trace.Add("root.OnDisable");
        protected internal override void OnDestroy() => Trace.Add("root.OnDestroy");

        private IEnumerator AtEnd()
        {
            yield return WaitForEndOfFrame.Instance;
            AliveAtEndOfFrame = SceneObject.IsAlive();
        }
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrameWithItsChildren()
    {
        Trace.Clear();
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var destroyer = root.AddComponent<SelfDestroyer>();
        var child = new SceneObject("child", root.Transform);
        child.AddComponent<Hooks>();
        host.Step();
        // Drops the lines of waking and starting, so the next trace holds frame 2 alone.
        Trace.Clear();

        host.Step();
        Assert.True(destroyer.AliveInLateUpdate);
        Assert.True(destroyer.AliveAtEndOfFrame);
        Assert.False(root.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(destroyer.IsAlive());
        Assert.DoesNotContain(root, host.Scene.Roots);
        Assert.Null(host.Scene.Find("child"));
        var trace = Trace.Take();
        // The child still gets its Update in the frame of the request. Teardown then goes from the
        // child up to the root, and in each of them OnDisable comes before OnDestroy.
        Assert.Equal(["child.Update2", "child.OnDisable", "child.OnDestroy", "root.OnDisable", "root.OnDestroy"], trace);

        host.Step();
        Assert.Empty(Trace.All); // nothing of it runs again
    }

    [Fact]
    public void DestroyingAComponentKeepsItsObjectAndADelayedDestroyWaitsScaledSeconds()
    {
        using var host = new HeadlessHost(0.1f);
        var o = new SceneObject("o");
        var hooks = o.AddComponent<Hooks>();
        EngineObject.Destroy(hooks);
        host.Step();
        Assert.False(hooks.IsAlive());
        Assert.True(o.IsAlive());
        Assert.Null(o.GetComponent<Hooks>());

        // Requested at 0.1 s, so it is due at 0.45 s: three frames reach 0.4 s and the fourth
        // passes it.
        EngineObject.Destroy(o, 0.35f);
        host.Step(3);
        Assert.True(o.IsAlive());
        host.Step();
        Assert.False(o.IsAlive());
    }

    [Fact]
    public void DeactivatingAParentDisablesItsChildrenAndReactivatingEnablesThemWithoutASecondAwakeOrStart()
    {
        Trace.Clear();
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        new SceneObject("child", parent.Transform).AddComponent<Hooks>();
        host.Step();
        Trace.Clear();

        parent.SetActive(false);
        Assert.Equal(["child.OnDisable"], Trace.Take());
        var child = parent.Transform.Find("child")!.SceneObject;
        // The child's own flag is not changed by its parent; ActiveInHierarchy is what takes the
        // parent into account.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        host.Step(2);
        Assert.Empty(Trace.All);

        parent.SetActive(true);
        Assert.Equal(["child.OnEnable"], Trace.Take());
        host.Step();
        // The frame count went on during the two inactive frames, hence Update4, and neither Awake
        // nor Start is traced again.
        Assert.Equal(["child.Update4"], Trace.Take());
    }

    [Fact]
    public void AComponentAddedUnderAnInactiveParentAwakesOnlyWhenItBecomesActive()
    {
        Trace.Clear();
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        new SceneObject("late", parent.Transform).AddComponent<Hooks>();
        // A frame passes with the parent inactive, to show that stepping alone wakes nothing.
        // Activation then runs Awake and OnEnable at once, and leaves Start to frame 2.
        host.Step();
        Assert.Empty(Trace.All);

        parent.SetActive(true);
        Assert.Equal(["late.Awake", "late.OnEnable"], Trace.Take());
        host.Step();
        Assert.Equal(["late.Start", "late.Update2"], Trace.Take());
    }

    [Fact]
    public void ADisabledBehaviourGetsNoUpdatesAndItsSiblingsStillDo()
    {
        Trace.Clear();
        using var host = new HeadlessHost();
        var a = new SceneObject("a").AddComponent<Hooks>();
        new SceneObject("b").AddComponent<Hooks>();
        host.Step();
        Trace.Clear();
        a.Enabled = false;
        host.Step();
        a.Enabled = true;
        // Enabling puts the component at the end of the update order, so b now comes before a
        // although a was created first.
        host.Step();
        // a re-enabled component updates again, after those that stayed on
        Assert.Equal(["a.OnDisable", "b.Update2", "a.OnEnable", "b.Update3", "a.Update3"], Trace.Take());
    }

    [Fact]
    public void PauseResumeAndQuitReachEveryLiveComponentAndQuitOnlyOnce()
    {
        Trace.Clear();
        // Not a using declaration, because the test disposes the host itself in order to read the
        // lines written during teardown.
        var host = new HeadlessHost();
        new SceneObject("a").AddComponent<Hooks>();
        var off = new SceneObject("off");
        off.AddComponent<Hooks>();
        off.SetActive(false);
        host.Step();
        Trace.Clear();

        host.Pause();
        Assert.False(Application.IsFocused);
        host.Pause(); // already paused: no second call
        host.Resume();
        host.Quit();
        // Step answers false once the host has quit, and the dispose that follows must not send a
        // second quit.
        Assert.False(host.Step());
        host.Dispose();
        var trace = Trace.Take();
        Assert.Equal(["a.Pause(True)", "a.Pause(False)", "a.Quit"], trace[..3]);
        Assert.Single(trace, "a.Quit");
        Assert.Contains("off.OnDestroy", trace); // inactive objects are torn down too, without a disable they already had
    }

    private sealed class First : SceneComponent { protected internal override void Awake() => Trace.Add("First.Awake"); }
    private sealed class Second : SceneComponent { protected internal override void Awake() => Trace.Add("Second.Awake"); }

    [Fact]
    public void TypesInTheCreationOrderAwakeFirstWhenATreeIsInstantiated()
    {
        Trace.Clear();
        using var host = new HeadlessHost();
        // Set before the copy is made. The template holds Second on the root and First deeper
        // down, so without this entry the order of the tree would not put First ahead.
        host.Scene.CreationOrder.Add(typeof(First));
        host.Context.Resources.Register("views/ordered", () =>
        {
            var root = new SceneObject("root");
            root.AddComponent<Second>();
            new SceneObject("inner", root.Transform).AddComponent<First>();
            return root;
        });
        var template = host.Context.Resources.Load<SceneObject>("views/ordered")!;
        Assert.Empty(Trace.All); // templates have no lifecycle
        EngineObject.Instantiate(template);
        Assert.Equal(["First.Awake", "Second.Awake"], Trace.Take());
    }

    /// <summary>Makes a copy of a three-object template when it starts, or in its first update.</summary>
    private sealed class TemplateSpawner : SceneComponent
    {
        /// <summary>
        /// Assigned after the component has been added, which is early enough because Start and
        /// Update wait for the first Step; Awake would run too soon to use it.
        /// </summary>
        public SceneObject? Template;
        public bool InStart;
        protected internal override void Start() { if (InStart) EngineObject.Instantiate(Template!); }
        protected internal override void Update() { if (!InStart && Time.FrameCount == 1) EngineObject.Instantiate(Template!); }
    }

    /// <summary>
    /// Covers both moments at which a copy can be made inside a frame: while components are being
    /// started, and during updates.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryAwakeOfOneInstantiationRunsBeforeAnyOfItsStarts(bool fromStart)
    {
        using var host = new HeadlessHost();
        SceneObject template;
        // Objects made inside this scope are templates, so the Hooks on them do not wake or start
        // until a copy is made.
        using (TemplateScope.Begin())
        {
            template = new SceneObject("t");
            template.AddComponent<Hooks>();
            var child = new SceneObject("u", template.Transform);
            child.AddComponent<Hooks>();
            new SceneObject("v", child.Transform).AddComponent<Hooks>();
            // A second Hooks on the root, added after the children. That makes four on three
            // objects, hence four Awake and four Start lines.
            template.AddComponent<Hooks>();
        }
        var spawner = new SceneObject("s").AddComponent<TemplateSpawner>();
        spawner.Template = template;
        spawner.InStart = fromStart;
        Trace.Clear();
        host.Step(3);
        // Update and OnEnable lines are dropped, as what matters here is the order of the Awake
        // and Start calls.
        var hooks = Trace.Take().Where(l => l.EndsWith(".Awake") || l.EndsWith(".Start")).ToArray();
        Assert.Equal(8, hooks.Length);
        Assert.All(hooks[..4], l => Assert.EndsWith(".Awake", l));
        Assert.All(hooks[4..], l => Assert.EndsWith(".Start", l));
    }
}
