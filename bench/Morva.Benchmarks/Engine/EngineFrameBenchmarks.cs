using BenchmarkDotNet.Attributes;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;

namespace Morva.Benchmarks.Engine;

/// <summary>One frame of the loop over 10,000 active components that update. Goal: at most 1 ms, no allocation.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private sealed class Ticker : SceneComponent
    {
        public int Ticks;
        protected internal override void Update() => Ticks++;
    }

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (int i = 0; i < 10_000; i++) new SceneObject("ticker " + i).AddComponent<Ticker>();
        _host.Step(10); // starts done, lists settled
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public bool FrameOver10000UpdatingComponents() => _host.Step();
}
