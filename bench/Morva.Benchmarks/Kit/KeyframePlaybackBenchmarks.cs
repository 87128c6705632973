using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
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

    internal static TimeLine Build(int count)
    {
        var canvas = new SceneObject("timeline ui");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var slider = new SceneObject("slider", canvas.Transform).AddComponent<Slider>();
        var label = new SceneObject("frame", canvas.Transform).AddComponent<Text>();
        var o = new SceneObject("timeline");
        o.SetActive(false);
        var line = o.AddComponent<TimeLine>();
        line.TimeLineName = "benchmark playback";
        line.AnimationLength = 10f;
        line.DetailPerSecond = 60;
        line.Loop = true;
        line.TimelineSlider = slider;
        line.CurrentKeyText = label;
        o.SetActive(true);
        for (int i = 0; i < count; i++)
        {
            var a = new SceneObject("animated " + i);
            a.SetActive(false);
            a.AddComponent<AnimationObject>().ConnectedTimeLine = line.TimeLineName;
            a.AddComponent<PositionKeyFrame>();
            a.AddComponent<RotationKeyFrame>();
            a.AddComponent<ScaleKeyFrame>();
            a.SetActive(true);
        }
        return line;
    }

    internal static void Play(TimeLine line)
    {
        int seed = 0;
        foreach (var a in line.ConnectedAnimations)
        {
            seed++;
            foreach (var p in a.ConnectedKeyProperties)
                for (int f = 0; f < line.FrameCount; f += 10)
                {
                    float s = MathF.Sin(f * 0.05f + seed);
                    switch (p)
                    {
                        case PositionKeyFrame q: q.StoreFrameData(new Vector3(s, f * 0.01f, seed), f, q.FrameContainer); line.InsertKeyAt(q, f); break;
                        case RotationKeyFrame q: q.StoreFrameData(EngineMath.Euler(0, f * 3f, s * 20f), f, q.FrameContainer); line.InsertKeyAt(q, f); break;
                        case ScaleKeyFrame q: q.StoreFrameData(Vector3.One * (1.2f + s * 0.3f), f, q.FrameContainer); line.InsertKeyAt(q, f); break;
                    }
                }
        }
        line.PlayAnimation();
    }
}
