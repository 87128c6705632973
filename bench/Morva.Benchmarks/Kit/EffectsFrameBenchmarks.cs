using BenchmarkDotNet.Attributes;
using Morva.Engine.Hosting;

namespace Morva.Benchmarks.Kit;

/// <summary>
/// One headless frame with 100 motion and material effects in the AR session's room (turning, swinging, bobbing,
/// shaking, camera-facing, scrolling, colour drift, flicker and birds) and the ripple's per-frame writes on the AR
/// camera. Goal, with the keyframe toolkit's 200 playing objects beside it: at most 1 ms and no allocation once warm.
/// </summary>
[MemoryDiagnoser]
public class EffectsFrameBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        EffectsStage.Build(100);
        _host.Step(30);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public bool FrameWith100Effects() => _host.Step();
}
