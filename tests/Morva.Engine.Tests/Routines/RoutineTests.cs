/*
 * Checks when routines resume, how they wait for one another, and what ends them. The components
 * here start routines that write to the shared Trace or note the frame and phase in which they
 * went on, and the tests step a HeadlessHost by whole frames and compare. A routine runs up to its
 * first yield inside StartRoutine, so its first entry appears before the next Step. The last test
 * covers calls made by method name after a delay.
 */
using System.Collections;
using Morva.Engine.Hosting;
using Morva.Engine.Routines;
using Morva.Engine.Scenes;

namespace Morva.Engine.Tests.Routines;

/// <summary>
/// Time, Trace and the probe's fields are static, so these tests must not run beside others that
/// use the engine. xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("Engine")]
public class RoutineTests
{
    /// <summary>Notes the phase of the frame the loop is in, so a routine can tell when it resumed.</summary>
    private sealed class PhaseProbe : SceneComponent
    {
        /// <summary>
        /// Holds the last phase written until the next hook overwrites it. This is why a routine
        /// resumed at the end of a frame still reads "late".
        /// </summary>
        public static string Phase = "";
        public static bool Flag;
        protected internal override void FixedUpdate() => Phase = "fixed";
        protected internal override void Update()
        {
            Phase = "update";
            // Set in frame 3, so the two waits on a condition are expected to end in that same
            // frame.
            if (Time.FrameCount == 3) Flag = true;
        }
        protected internal override void LateUpdate() => Phase = "late";
    }

    private sealed class Runner : SceneComponent
    {
        /// <summary>
        /// A function rather than a finished object, so the wait is created when the routine
        /// reaches its yield and not while the test is being set up.
        /// </summary>
        public Func<object?> Yield = () => null;
        public string? Resumed;
        public Routine? Routine;
        protected internal override void Update()
        {
            // Starting in Update means that the fixed steps of frame 1 are already over, so a wait
            // for a fixed step ends in frame 2.
            if (Time.FrameCount == 1) Routine = StartRoutine(Body());
        }

        private IEnumerator Body()
        {
            yield return Yield();
            Resumed = $"{Time.FrameCount}:{PhaseProbe.Phase}";
        }
    }

    // Frames of 0.1 s, five fixed steps each; the routine is started in the update of frame 1.
    [Theory]
    [InlineData("next frame", 1f, "2:update")]
    [InlineData("seconds", 1f, "4:update")]          // 0.22 s from 0.1 s: the first frame at or past 0.32 s is frame 4
    [InlineData("seconds", 0.5f, "6:update")]        // half speed: 0.05 s per frame
    [InlineData("real seconds", 0f, "4:update")]     // real time ignores the time scale
    [InlineData("fixed step", 1f, "2:fixed")]
    [InlineData("end of frame", 1f, "1:late")]
    [InlineData("until", 1f, "3:update")]
    [InlineData("while", 1f, "3:update")]
    public void EachYieldResumesAtItsPlaceInTheFrame(string kind, float timeScale, string expected)
    {
        using var host = new HeadlessHost(0.1f);
        Time.TimeScale = timeScale;
        // Static, so it may still be true from an earlier case, and the condition waits would then
        // end too soon.
        PhaseProbe.Flag = false;
        new SceneObject("probe").AddComponent<PhaseProbe>();
        var runner = new SceneObject("runner").AddComponent<Runner>();
        runner.Yield = kind switch
        {
            "next frame" => () => null,
            "seconds" => () => new WaitForSeconds(0.22f),
            "real seconds" => () => new WaitForSecondsRealtime(0.22f),
            "fixed step" => () => WaitForFixedStep.Instance,
            "end of frame" => () => WaitForEndOfFrame.Instance,
            "until" => () => new WaitUntil(() => PhaseProbe.Flag),
            "while" => () => new WaitWhile(() => !PhaseProbe.Flag),
            _ => throw new ArgumentException(kind),
        };
        // Eight frames cover the slowest case. At half speed the wait begins at 0.05 s and is due
        // at 0.27 s; frame 5 stands at 0.25 s and frame 6 at 0.30 s.
        host.Step(8);
        Assert.Equal(expected, runner.Resumed);
        Assert.True(runner.Routine!.IsDone);
    }

    private sealed class Owner : SceneComponent
    {
        /// <summary>
        /// Yields after the last entry as well, so the routine ends one frame later than its last
        /// trace: with a count of 3 it needs a third resume to finish.
        /// </summary>
        public IEnumerator Steps(string name, int count)
        {
            for (int i = 0; i < count; i++)
            {
                Trace.Add($"{name}{i}");
                yield return null;
            }
        }

        public IEnumerator WaitsForRoutine()
        {
            var inner = StartRoutine(Steps("in", 3));
            yield return inner;
            Trace.Add($"after routine {Time.FrameCount}");
        }

        public IEnumerator Nests()
        {
            Trace.Add("outer");
            yield return Steps("nested", 2);
            Trace.Add($"after nested {Time.FrameCount}");
        }

        /// <summary>
        /// The yield comes first so that the exception is thrown while the host steps a frame and
        /// not inside StartRoutine.
        /// </summary>
        public IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
    }

    // The waiting routine goes on in the frame the routine it waits for ends, not one frame later.
    [Fact]
    public void AYieldedRoutineIsWaitedForAndAYieldedEnumeratorRunsNestedAtOnce()
    {
        Trace.Clear();
        using var host = new HeadlessHost();
        var owner = new SceneObject("o").AddComponent<Owner>();
        host.Step();
        // Starting writes in0 after frame 1. Frames 2 and 3 write in1 and in2, and in frame 4 the
        // inner routine ends and the outer one goes on.
        owner.StartRoutine(owner.WaitsForRoutine());
        host.Step(4);
        Assert.Equal(["in0", "in1", "in2", "after routine 4"], Trace.Take());

        // Starting after frame 5 writes both "outer" and "nested0", as the nested enumerator
        // begins without a frame between. Frame 6 writes nested1, and frame 7 ends the nest.
        owner.StartRoutine(owner.Nests());
        host.Step(3);
        Assert.Equal(["outer", "nested0", "nested1", "after nested 7"], Trace.Take());
    }

    [Fact]
    public void StoppingDeactivatingOrDestroyingTheOwnerEndsItsRoutines()
    {
        Trace.Clear();
        using var host = new HeadlessHost();
        var owner = new SceneObject("o").AddComponent<Owner>();
        var stopped = owner.StartRoutine(owner.Steps("a", 10));
        int finished = 0;
        stopped.Finished += _ => finished++;
        // Stopping acts at once: IsDone and the single Finished call are checked without a frame
        // in between.
        owner.StopRoutine(stopped);
        Assert.True(stopped.IsDone);
        Assert.Equal(1, finished);

        var deactivated = owner.StartRoutine(owner.Steps("b", 10));
        host.Step();
        owner.SceneObject.SetActive(false);
        Assert.True(deactivated.IsDone);
        // Activating the object again must not revive the routine; a b2 in the trace below would
        // show that it did.
        owner.SceneObject.SetActive(true);

        var destroyed = owner.StartRoutine(owner.Steps("c", 10));
        // Destruction waits for the end of the frame, so the routine still gets one resume, which
        // writes c1.
        EngineObject.Destroy(owner.SceneObject);
        host.Step(3);
        Assert.True(destroyed.IsDone);
        Assert.Equal(["a0", "b0", "b1", "c0", "c1"], Trace.Take());
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndEndsWithoutStoppingTheFrame()
    {
        Trace.Clear();
        using var host = new HeadlessHost();
        var owner = new SceneObject("o").AddComponent<Owner>();
        // The failing routine is started before the healthy one, so the trace shows that the
        // healthy one still gets its turn in the frame of the exception.
        var broken = owner.StartRoutine(owner.Throws());
        var healthy = owner.StartRoutine(owner.Steps("ok", 3));
        host.Step(2);
        Assert.True(broken.IsDone);
        Assert.True(host.Log.Contains("routine broke"));
        Assert.Equal(["ok0", "ok1", "ok2"], Trace.Take());
        // Its three entries are written, but the loop has yet to be resumed after the last yield;
        // the third frame does that.
        Assert.False(healthy.IsDone);
        host.Step();
        Assert.True(healthy.IsDone);
    }

    [Fact]
    public void StartingARoutineOnAnInactiveObjectFails()
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("o").AddComponent<Owner>();
        owner.SceneObject.SetActive(false);
        // An iterator method runs none of its body when called, so the exception comes from
        // StartRoutine.
        Assert.Throws<InvalidOperationException>(() => owner.StartRoutine(owner.Steps("x", 1)));
    }

    private sealed class Invoker : SceneComponent
    {
        public int Calls;
        /// <summary>
        /// Private and reached by its name as a string, so renaming it means changing the strings
        /// in the test below too.
        /// </summary>
        private void Ping() => Calls++;
    }

    [Fact]
    public void DelayedCallsByNameRunAfterTheirDelayAndCanBeCancelled()
    {
        using var host = new HeadlessHost(0.1f);
        var inv = new SceneObject("i").AddComponent<Invoker>();
        inv.Invoke("Ping", 0.25f);
        // Two frames bring the time to 0.2 s, short of the 0.25 s delay; the third reaches 0.3 s
        // and makes the call.
        host.Step(2);
        Assert.Equal(0, inv.Calls);
        host.Step();
        Assert.Equal(1, inv.Calls);

        inv.InvokeRepeating("Ping", 0f, 0.25f); // from 0.3 s: at 0.4 and 0.6 s within the next four frames
        host.Step(4);
        // One earlier call plus two repeats. The next repeat would be due at 0.8 s, and the clock
        // stands at 0.7 s.
        Assert.Equal(3, inv.Calls);
        inv.CancelInvoke("Ping");
        Assert.False(inv.IsInvoking("Ping"));
        host.Step(4);
        Assert.Equal(3, inv.Calls);

        // An unknown method name is reported in the log as soon as Invoke is called, without an
        // exception and without a frame.
        inv.Invoke("NoSuchMethod", 0f);
        Assert.True(host.Log.Contains("NoSuchMethod"));
    }
}
