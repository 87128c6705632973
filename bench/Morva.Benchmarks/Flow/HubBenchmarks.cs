using BenchmarkDotNet.Attributes;

namespace Morva.Benchmarks.Flow;

/// <summary>
/// The authoring hub with 100 placed objects. Goals: a frame with both bars and the creation menu in at most
/// 0.3 ms app-side, allocating nothing; leaving and re-entering the hub (the working scene
/// copied into the provider, cleared, and placed again from its local records) back to the main pages in at
/// most 300 ms.
/// </summary>
[MemoryDiagnoser]
public class HubBenchmarks
{
    public const int ObjectCount = 100;
    private HubStage _stage = null!;

    [GlobalSetup]
    public void Setup() => _stage = HubStage.Build(ObjectCount);

    [GlobalCleanup]
    public void Cleanup() => _stage.Dispose();

    [Benchmark]
    public void HubFrameWith100Objects()
    {
        _stage.Host.Context.MakeCurrent();
        _stage.Host.Step();
    }

    [Benchmark]
    public void LeaveAndReEnterWith100Objects()
    {
        _stage.Host.Context.MakeCurrent();
        _stage.ReEnter();
    }
}
