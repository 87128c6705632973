/*
 * Runs the basic engine features end to end on a HeadlessHost: component lifecycle, deferred
 * destroy, cloning, routines and Euler conversion. Probe components write their callbacks and
 * routine stages to the static Calls list, and the tests step the host and compare that list.
 * Because the list outlives a test, each one clears it before creating its host.
 */
using System.Collections;
using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Routines;
using Morva.Engine.Scenes;

namespace Morva.Engine.Tests.Scenes;

[Collection("Engine")]
public class SceneSmokeTests
{
    /// <summary>
    /// Shared by all probes, so it relies on the tests of the Engine collection not running in
    /// parallel.
    /// </summary>
    public static readonly List<string> Calls = new();

    private sealed class Probe : SceneComponent
    {
        public Probe? Sibling;
        public SceneObject? Outside;
        protected internal override void Awake() => Calls.Add($"{Name}.Awake");
        protected internal override void OnEnable() => Calls.Add($"{Name}.OnEnable");
        protected internal override void Start() => Calls.Add($"{Name}.Start");
        protected internal override void Update() => Calls.Add($"{Name}.Update");
        protected internal override void OnDisable() => Calls.Add($"{Name}.OnDisable");
        protected internal override void OnDestroy() => Calls.Add($"{Name}.OnDestroy");

        public IEnumerator Waits()
        {
            Calls.Add("r0");
            yield return null;
            Calls.Add("r1");
            yield return new WaitForSeconds(0.1f);
            Calls.Add("r2");
        }
    }

    [Fact]
    public void LifecycleRunsInOrderAndDestroyWaitsForFrameEnd()
    {
        Calls.Clear();
        using var host = new HeadlessHost();
        var a = new SceneObject("a").AddComponent<Probe>();
        host.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update" }, Calls);
        // OnDisable runs inside SetActive, so it is the last entry without another step.
        a.SceneObject.SetActive(false);
        Assert.Equal("a.OnDisable", Calls[^1]);
        a.SceneObject.SetActive(true);
        EngineObject.Destroy(a.SceneObject);
        // Destroy only schedules the removal: the component stays alive until the next step has
        // run.
        Assert.True(a.IsAlive());
        host.Step();
        Assert.False(a.IsAlive());
        Assert.Equal("a.OnDestroy", Calls[^1]);
    }

    [Fact]
    public void RoutineAndCloneAndEuler()
    {
        Calls.Clear();
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var p = root.AddComponent<Probe>();
        var child = new SceneObject("child", root.Transform).AddComponent<Probe>();
        p.Sibling = child;
        p.Outside = new SceneObject("outside");
        var copy = EngineObject.Instantiate(root);
        var cp = copy.GetComponent<Probe>()!;
        // A reference to something inside the cloned tree is redirected to its counterpart in the
        // copy, while one to an object outside still points at that same object.
        Assert.Same(copy.Transform.Find("child")!.SceneObject.GetComponent<Probe>(), cp.Sibling);
        Assert.Same(p.Outside, cp.Outside);

        // Drops the lifecycle entries from the setup and the clone.
        Calls.Clear();
        host.Step();
        var r = p.StartRoutine(p.Waits());
        // StartRoutine runs the body up to its first yield at once, without waiting for a step.
        Assert.Equal("r0", Calls[^1]);
        host.Step();
        Assert.Contains("r1", Calls);
        // The 0.1 s wait must outlast these three frames but be over within the five that follow.
        host.Step(3);
        Assert.DoesNotContain("r2", Calls);
        host.Step(5);
        Assert.Contains("r2", Calls);
        Assert.True(r.IsDone);

        var e = new Vector3(30, 45, 60);
        var back = EngineMath.ToEuler(EngineMath.Euler(e));
        Assert.Equal(e.X, back.X, 2);
        Assert.Equal(e.Y, back.Y, 2);
        Assert.Equal(e.Z, back.Z, 2);
        var t = new SceneObject("t").Transform;
        t.Rotation = EngineMath.Euler(0, 90, 0);
        // A turn of 90 degrees about Y takes the forward axis to +X.
        Assert.Equal(1f, t.Forward.X, 4);
    }
}
