using BenchmarkDotNet.Attributes;

namespace Morva.Benchmarks.Flow;

/// <summary>
/// A POP with a 20-text scene held on the device. Goals: viewing it (bars, loading page, sound, the scene placed,
/// then left) takes at most 5 ms more than the loader placing the same scene alone; a frame of the open scene view
/// with both bars and its 20 objects allocates nothing once warm.
/// </summary>
[MemoryDiagnoser]
public class SceneViewBenchmarks
{
    public const int ObjectCount = 20;
    private SceneViewStage _stage = null!;

    [GlobalSetup(Targets = [nameof(LoadSceneAlone), nameof(ViewScene)])]
    public void SetupLoading()
    {
        _stage = SceneViewStage.Build(ObjectCount);
        for (int i = 0; i < 5; i++)
        {
            _stage.LoadAlone();
            ViewScene();
        }
    }

    [GlobalSetup(Target = nameof(SceneViewFrame))]
    public void SetupFrame()
    {
        _stage = SceneViewStage.Build(ObjectCount);
        _stage.Open();
        _stage.Host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// scene view: {_stage.Scene.Contents.Count} records; log lines: {_stage.Host.Log.Lines.Count()}");
        _stage.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void LoadSceneAlone()
    {
        _stage.Host.Context.MakeCurrent();
        _stage.LoadAlone();
    }

    [Benchmark]
    public void ViewScene()
    {
        _stage.Host.Context.MakeCurrent();
        _stage.Open();
        _stage.Close();
    }

    [Benchmark]
    public bool SceneViewFrame()
    {
        _stage.Host.Context.MakeCurrent();
        return _stage.Host.Step();
    }
}
