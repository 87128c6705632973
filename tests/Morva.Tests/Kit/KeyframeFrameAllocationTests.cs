/*
 * Checks that playing a warm 200-object keyframe timeline allocates no managed memory over 120
 * frames. KeyframeStage builds and starts the timeline, a warm-up of equal length runs first, and
 * the cursor and position checks prove that the measured frames really animated.
 */
using Morva.Benchmarks.Kit;
using Morva.Engine.Hosting;
using Morva.Kit;

namespace Morva.Tests.Kit;

/// <summary>The main loop runs at 60 fps: once warm, a frame of keyframe playback must not allocate.</summary>
[Collection("Engine")]
public sealed class KeyframeFrameAllocationTests
{
    private static TimeLine Build(int count, string name = "playback") => KeyframeStage.Build(count, name, "timeline " + name);

    private static void Play(TimeLine line) => KeyframeStage.Play(line, (a, _) => a.Name.Length);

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
        // The counter covers the calling thread only. Nothing that allocates may be placed between
        // the two reads, or it would be counted as playback.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        host.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.True(line.Animating);
        Assert.InRange(line.Cursor - from, 100, 121);
        Assert.NotEqual(before, probe.Position);
        Assert.Equal(0, allocated);
    }
}
