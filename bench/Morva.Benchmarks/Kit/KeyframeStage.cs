using System.Numerics;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Kit;

namespace Morva.Benchmarks.Kit;

/// <summary>
/// Keyframe playback: a looping timeline of 600 frames at 60 a second (a new frame every rendered frame) with a
/// slider and a frame label, and objects whose position, rotation and scale hold a key every 10 frames. Shared by
/// the keyframe playback benchmark and the keyframe allocation test.
/// </summary>
public static class KeyframeStage
{
    /// <summary>The timeline <paramref name="name"/> (on the object <paramref name="objectName"/>) and that many objects joining it.</summary>
    public static TimeLine Build(int count, string name, string objectName)
    {
        var canvas = new SceneObject("timeline ui");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var slider = new SceneObject("slider", canvas.Transform).AddComponent<Slider>();
        var label = new SceneObject("frame", canvas.Transform).AddComponent<Text>();
        var o = new SceneObject(objectName);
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

    /// <summary>
    /// Fills every key store once the objects have joined the timeline, then plays; <paramref name="seedOf"/> gives
    /// each object (with its number, from 1) the phase of its keys.
    /// </summary>
    public static void Play(TimeLine line, Func<AnimationObject, int, int> seedOf)
    {
        int number = 0;
        foreach (var a in line.ConnectedAnimations)
        {
            int seed = seedOf(a, ++number);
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
