/*
 * Runs persistent listeners on a small counting component and reads its fields back to see which
 * methods ran and with what argument. A test opens a headless host, adds the component to a scene
 * object, registers listeners by method name and then invokes the event. The first test covers the
 * argument modes; the second covers a clone, an unknown method name and a destroyed target.
 */
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Engine.Tests.Ui;

/// <summary>Template listeners: bound once, called with the event's value or a constant, and rebound in copies.</summary>
[Collection("Engine")]
public class PersistentCallTests
{
    public sealed class Counter : SceneComponent
    {
        public int Count;
        public int Sum;
        public string Last = "";
        public UiEvent Fired = new();
        public UiEvent<int> Valued = new();

        public void Bump() => Count++;
        public void Add(int amount) => Sum += amount;
        public void Say(string text) => Last = text;
    }

    [Fact]
    public void Listeners_get_no_argument_the_value_or_their_constant()
    {
        using var host = new HeadlessHost();
        var c = new SceneObject("c").AddComponent<Counter>();
        c.Fired.AddPersistentListener(c, nameof(Counter.Bump));
        c.Fired.AddPersistentListener(c, nameof(Counter.Add), 5);
        c.Fired.AddPersistentListener(c, nameof(Counter.Say), "hi");
        c.Valued.AddPersistentListener(c, nameof(Counter.Add));
        c.Valued.AddPersistentListener(c, nameof(Counter.Add), 100);

        c.Fired.Invoke();
        c.Fired.Invoke();
        c.Valued.Invoke(7);
        // Sum gets 5 from both Fired calls, then 7 handed through from Invoke(7), then the
        // constant 100, which is passed in place of the event's value.
        Assert.Equal((2, 10 + 7 + 100, "hi"), (c.Count, c.Sum, c.Last));
        Assert.Equal(3, c.Fired.PersistentListenerCount);
    }

    [Fact]
    public void A_copy_calls_its_own_component_and_a_missing_method_only_warns()
    {
        using var host = new HeadlessHost();
        var c = new SceneObject("c").AddComponent<Counter>();
        c.Fired.AddPersistentListener(c, nameof(Counter.Bump));
        // Registering the unknown name does not throw. The warning is looked for after the
        // invokes, and Bump still runs beside it.
        c.Fired.AddPersistentListener(c, "Nothing");
        c.Fired.Invoke();
        var copy = EngineObject.Instantiate(c.SceneObject).GetComponent<Counter>()!;
        copy.Fired.Invoke();
        copy.Fired.Invoke();
        Assert.Equal((1, 1 + 2), (c.Count, copy.Count)); // the copy starts from the original's count
        Assert.True(host.Log.Contains("has no method Nothing"));

        EngineObject.DestroyImmediate(copy.SceneObject);
        copy.Fired.Invoke(); // a destroyed target is skipped
        Assert.Equal(3, copy.Count);
    }
}
