using BenchmarkDotNet.Attributes;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Benchmarks.Engine;

/// <summary>A template event with 10 persistent listeners, as a content template wires them. Goal: at most 1 µs, no allocation.</summary>
[MemoryDiagnoser]
public class TemplateEventBenchmarks
{
    public sealed class Counter : SceneComponent
    {
        public int Count;
        public void Bump() => Count++;
        public void Add(int amount) => Count += amount;
    }

    private HeadlessHost _host = null!;
    private UiEvent _event = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var counter = new SceneObject("counter").AddComponent<Counter>();
        _event = new UiEvent();
        for (int i = 0; i < 10; i++)
        {
            if (i % 2 == 0) _event.AddPersistentListener(counter, nameof(Counter.Bump));
            else _event.AddPersistentListener(counter, nameof(Counter.Add), i);
        }
        _event.Invoke(); // bound on the first invoke
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void InvokeWith10PersistentListeners() => _event.Invoke();
}
