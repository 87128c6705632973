using System.Globalization;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;

namespace Morva.Engine.Tests.Scenes;

/// <summary>
/// Destroys with a delay: each goes at the end of the first frame whose scaled time has reached it, the earlier due
/// first and, when due at the same time, in call order. Frames of 1/8 s keep every time exact.
/// </summary>
[Collection("Engine")]
public class TimedDestroyTests
{
    private const float Frame = 0.125f;

    private sealed class Noter : SceneComponent
    {
        public Action? OnGone;

        protected internal override void OnDestroy()
        {
            Trace.Add(SceneObject.Name + "@" + Time.TimeSinceStart.ToString("0.###", CultureInfo.InvariantCulture));
            OnGone?.Invoke();
        }
    }

    private static Noter Make(string name) => new SceneObject(name).AddComponent<Noter>();

    [Fact]
    public void DelayedDestroysGoInTheFirstFrameThatReachesThemEarliestFirstAndTiesInCallOrder()
    {
        Trace.Clear();
        using var host = new HeadlessHost(Frame);
        var gone = Make("gone");
        EngineObject.Destroy(Make("c").SceneObject, 0.5f);
        EngineObject.Destroy(Make("a").SceneObject, 0.25f);
        EngineObject.Destroy(Make("d").SceneObject, 0.375f);
        EngineObject.Destroy(Make("b").SceneObject, 0.25f);
        EngineObject.Destroy(Make("e").SceneObject, 0.3f); // between frames: waits for the one at 0.375
        EngineObject.Destroy(gone.SceneObject, 0.25f);
        EngineObject.DestroyImmediate(gone.SceneObject); // already gone when its time comes: nothing more happens
        Assert.Equal(["gone@0"], Trace.Take());

        host.Step(5);
        Assert.Equal(["a@0.25", "b@0.25", "e@0.375", "d@0.375", "c@0.5"], Trace.Take());
    }

    [Fact]
    public void DestroysAskedForInADestroyCallbackKeepTheirOwnTime()
    {
        Trace.Clear();
        using var host = new HeadlessHost(Frame);
        var first = Make("first");
        var later = Make("later");
        var soon = Make("soon");
        var now = Make("now");
        first.OnGone = () =>
        {
            EngineObject.Destroy(later.SceneObject, 0.25f);
            EngineObject.Destroy(soon.SceneObject, 0.0625f);
            EngineObject.Destroy(now.SceneObject);
        };
        soon.OnGone = () => EngineObject.Destroy(Make("chained").SceneObject, 0.125f);
        EngineObject.Destroy(first.SceneObject, 0.25f);

        host.Step(6);
        Assert.Equal(["first@0.25", "now@0.25", "soon@0.375", "later@0.5", "chained@0.5"], Trace.Take());
    }

    [Fact]
    public void ManyDelayedDestroysInAnyOrderEachGoOnTimeInDueOrder()
    {
        Trace.Clear();
        using var host = new HeadlessHost(Frame);
        var random = new Random(7);
        // more than the queue's first room, with many equal times, scheduled across several frames
        var expected = new List<(float At, int Order, string Line)>();
        int order = 0;
        for (int frame = 0; frame < 4; frame++)
        {
            float t = frame * Frame;
            for (int i = 0; i < 800; i++)
            {
                float delay = random.Next(1, 96) / 32f;
                var name = "o" + order;
                EngineObject.Destroy(Make(name).SceneObject, delay);
                float due = MathF.Ceiling((t + delay) / Frame) * Frame;
                expected.Add((t + delay, order++, name + "@" + due.ToString("0.###", CultureInfo.InvariantCulture)));
            }
            host.Step();
        }
        host.StepSeconds(4f);

        var want = expected.OrderBy(e => Math.Ceiling(e.At / Frame)).ThenBy(e => e.At).ThenBy(e => e.Order).Select(e => e.Line);
        Assert.Equal(want, Trace.Take());
    }

    [Fact]
    public void AskingForAScenesWorthOfTimedDestroysAllocatesNothing()
    {
        using var host = new HeadlessHost(Frame);
        // twenty blasting firecracker chains ask for about this many (a hinge and a body per cracker)
        var props = Enumerable.Range(0, 1000).Select(i => new SceneObject("prop")).ToArray();
        host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < props.Length; i++) EngineObject.Destroy(props[i], 1f + i % 7 * Frame);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        host.StepSeconds(2f);
        Assert.All(props, p => Assert.False(p.IsAlive()));
    }
}
