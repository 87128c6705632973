using BenchmarkDotNet.Attributes;
using Morva.Engine.Hosting;

namespace Morva.Benchmarks.Kit;

/// <summary>
/// One headless frame of the whole "kit_effects" load: the keyframe toolkit's 200 objects playing back on a looping
/// timeline and 100 motion and material effects with the ripple's per-frame writes. Goal: at most 1 ms and no
/// allocation once warm.
/// </summary>
[MemoryDiagnoser]
public class KitEffectsFullFrameBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        EffectsStage.Build(100);
        var line = KeyframePlaybackBenchmarks.Build(200);
        _host.Step();
        KeyframePlaybackBenchmarks.Play(line);
        _host.Step(700);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public bool FrameWith200KeyedObjectsAnd100Effects() => _host.Step();
}
