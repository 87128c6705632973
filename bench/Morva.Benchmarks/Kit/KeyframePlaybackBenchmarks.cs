using BenchmarkDotNet.Attributes;
using Morva.Engine.Hosting;
using Morva.Kit;

namespace Morva.Benchmarks.Kit;

/// <summary>
/// One headless frame of keyframe playback: a looping timeline of 600 frames at 60 a second (a new frame every
/// rendered frame) with a slider and a frame label, and 200 objects whose position, rotation and scale hold a
/// key every 10 frames, each blending and smoothing towards its value. Goal: at most 1 ms and no allocation once warm.
/// </summary>
[MemoryDiagnoser]
public class KeyframePlaybackBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var line = Build(200);
        _host.Step();
        Play(line);
        _host.Step(700); // a whole loop: every frame and label shown once
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public bool FrameWith200ObjectsPlayingBack() => _host.Step();

    internal static TimeLine Build(int count) => KeyframeStage.Build(count, "benchmark playback", "timeline");

    internal static void Play(TimeLine line) => KeyframeStage.Play(line, (_, number) => number);
}
