/*
 * Exercises SceneObject.SendMessage on an object with private receiver components, under a
 * HeadlessHost. One test warms up the typed calls through Send, then measures one more round for
 * allocations on the current thread and compares the totals. The other sends mismatched and
 * throwing messages and reads the outcome from the receiver's fields and the host's log.
 */
using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;

namespace Morva.Engine.Tests.Scenes;

/// <summary>Messages by name: typed arguments reach their receivers without allocating; other signatures go the general way.</summary>
[Collection("Engine")]
public class MessageTests
{
    public readonly record struct Hit(Vector3 Point, int Damage);

    private sealed class Receiver : SceneComponent
    {
        public int Total;
        public int Plain;
        public object? Loose;
        public void OnHit(Hit hit) => Total += hit.Damage;
        public void Poke() => Plain++;
        public void Take(object value) => Loose = value;
        public void Fails(int value) => throw new InvalidOperationException("boom " + value);
    }

    private sealed class Derived : SceneComponent
    {
        public int Total;
        /// <summary>
        /// Doubles the damage, so its total of 2 * 700 = 1400 shows that both components on the
        /// object got each hit.
        /// </summary>
        public void OnHit(Hit hit) => Total += 2 * hit.Damage;
    }

    [Fact]
    public void Typed_messages_reach_exact_and_parameterless_receivers_without_allocating()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        var r = o.AddComponent<Receiver>();
        var d = o.AddComponent<Derived>();
        Send(o, 3);
        Send(o, 3); // the receivers bound, the calls compiled
        long before = GC.GetAllocatedBytesForCurrentThread();
        Send(o, 1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Two warm-up rounds of 100 hits at 3 plus one round at 1 give 700. Poke ran 300 times,
        // although each send carried a 7 that it does not take.
        Assert.Equal((3 * 200 + 100, 200 + 100, 2 * (3 * 200 + 100)), (r.Total, r.Plain, d.Total));
    }

    private static void Send(SceneObject o, int damage)
    {
        for (int i = 0; i < 100; i++)
        {
            o.SendMessage("OnHit", new Hit(Vector3.One, damage));
            o.SendMessage("Poke", 7);
            // No receiver has this method, so the send must pass quietly and, in the measured
            // round, without allocating.
            o.SendMessage("Nobody", new Hit());
        }
    }

    [Fact]
    public void Other_signatures_take_the_general_path_and_failures_are_logged()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        var r = o.AddComponent<Receiver>();
        o.SendMessage("Take", 5);
        Assert.Equal(5, r.Loose);
        o.SendMessage("OnHit", "not a hit");
        Assert.Contains(host.Log.Lines, l => l.Text.Contains("OnHit takes Hit, not String", StringComparison.Ordinal));
        // The exception does not leave SendMessage; its text turns up in the log instead.
        o.SendMessage("Fails", 4);
        Assert.Contains(host.Log.Lines, l => l.Text.Contains("boom 4", StringComparison.Ordinal));
        Assert.Equal(0, r.Total);
    }
}
