/*
 * Times one Invoke on each of three kinds of event, with ten handlers subscribed to each in Setup
 * before measuring, so subscription cost stays out of the figures.
 */
using BenchmarkDotNet.Attributes;
using Morva.Foundation;

namespace Morva.Benchmarks.Foundation;

/// <summary>Firing an event is per-frame work: it must allocate nothing in steady state.</summary>
[MemoryDiagnoser]
public class EventInvokeBenchmarks
{
    private readonly SubscribedEvent _plain = new();
    private readonly SubscribedEvent<float> _typed = new();
    private readonly ValueChangeSubscribedEvent<int> _changes = new();
    /// <summary>
    /// Written by the handlers of all three events and never reset; it gives each handler a small
    /// effect without creating an object.
    /// </summary>
    private float _sum;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < 10; i++)
        {
            _plain.Subscribe(() => _sum += 1);
            _typed.Subscribe((Action<float>)(v => _sum += v));
            _changes.Subscribe((Action<int>)(v => _sum += v));
        }
    }

    [Benchmark(Baseline = true)]
    public void InvokePlainTenHandlers() => _plain.Invoke();

    [Benchmark]
    public void InvokeTypedTenHandlers() => _typed.Invoke(0.5f);

    [Benchmark]
    public void InvokeValueChangeTenHandlers() => _changes.Invoke(1, 2);
}
