using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Kit;

namespace Morva.Tests.Kit;

/// <summary>The main loop runs at 60 fps: once warm, a frame of keyframe playback must not allocate.</summary>
[Collection("Engine")]
public sealed class KeyframeFrameAllocationTests
{
    /// <summary>
    /// A looping timeline of 600 frames at 60 a second (a new frame every rendered frame) with a slider and a
    /// frame label, and that many objects whose position, rotation and scale hold a key every 10 frames.
    /// </summary>
    private static TimeLine Build(int count, string name = "playback")
    {
        var canvas = new SceneObject("timeline ui");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var slider = new SceneObject("slider", canvas.Transform).AddComponent<Slider>();
        var label = new SceneObject("frame", canvas.Transform).AddComponent<Text>();
        var o = new SceneObject("timeline " + name);
        o.SetActive(false);
        var line = o.AddComponent<TimeLine>();
        line.TimeLineName = name;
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
            a.AddComponent<AnimationObject>().ConnectedTimeLine = name;
            a.AddComponent<PositionKeyFrame>();
            a.AddComponent<RotationKeyFrame>();
            a.AddComponent<ScaleKeyFrame>();
            a.SetActive(true);
        }
        return line;
    }

    /// <summary>Fills every key store once the objects have joined the timeline, then plays.</summary>
    private static void Play(TimeLine line)
    {
        foreach (var a in line.ConnectedAnimations)
        {
            int seed = a.Name.Length;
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

    [Fact]
    public void A_warm_frame_of_200_objects_playing_back_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var line = Build(200);
        host.Step();
        Assert.Equal(200, line.ConnectedAnimations.Count);
        Play(line);
        host.Step(120);
        int from = line.Cursor;
        var probe = line.ConnectedAnimations[7].Transform;
        var before = probe.Position;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        host.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.True(line.Animating);
        Assert.InRange(line.Cursor - from, 100, 121);
        Assert.NotEqual(before, probe.Position);
        Assert.Equal(0, allocated);
    }
}
