/*
 * Checks the toy car in three stages: its template is wired up, its drive is recorded and
 * replayed, and its slider scrubs the replay. The last two tests share a path: build the stage,
 * step until the floor is found, place the content, then step until the stage's program has filled
 * the timeline and switched to playback. Content can only be placed after the floor is found, and
 * the assertions on replay hold only once PlayingBack is true.
 */
using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Kit;

namespace Morva.Tests.Kit;

/// <summary>The toy car of the sample bundle "kit_effects" in the AR room, headless: recorded with auto-key, then replayed on its path.</summary>
[Collection("Engine")]
public sealed class KitKeyframesSampleTests
{
    [Fact]
    public void The_toy_car_template_builds_with_its_timeline_slider_and_label()
    {
        using var host = new HeadlessHost();
        var car = (SceneObject?)KitKeyframesStage.LoadBundle().LoadAsset("toy_car", typeof(SceneObject));
        // A failed load returns null, so the host's log is used as the failure message to show why
        // the template did not build.
        Assert.True(car is not null, string.Join("\n", host.Log.Lines.Select(l => l.Text)));
        var line = car.GetComponentInChildren<TimeLine>(true)!;
        var animated = car.Transform.Find("car")!.GetComponent<AnimationObject>()!;
        // Same rather than Equal: the references inside the template must point at its own
        // objects, in both directions between the car and the timeline.
        Assert.Same(line, animated.timeLine);
        Assert.Same(animated, Assert.Single(line.RecordableObjects));
        Assert.Same(car.Transform.Find("timeline/slider")!.GetComponent<Slider>(), line.TimelineSlider);
        Assert.NotNull(line.CurrentKeyText);
        Assert.Equal(2, car.Transform.Find("timeline/slider")!.GetComponent<EventTrigger>()!.Triggers.Count);
    }

    [Fact]
    public void The_car_is_recorded_round_its_circle_and_replays_that_path_in_a_loop()
    {
        using var host = new HeadlessHost();
        var stage = KitKeyframesStage.Build();
        Assert.True(host.StepUntil(() => stage.FloorFound, 300), "no floor detected");
        stage.PlaceContent();
        Assert.True(host.StepUntil(() => stage.Driver.PlayingBack, 600), "the timeline never filled; cursor " + stage.TimeLine.Cursor);
        var line = stage.TimeLine;
        Assert.Equal(60, line.FrameCount);
        Assert.True(line.Animating);
        // Auto-key must have put the car's position key into all 60 frames, with no gap.
        Assert.All(line.Keys!, frame => Assert.Contains(stage.Car.GetComponent<PositionKeyFrame>()!, frame));

        var seen = new HashSet<int>();
        // The largest distance from the driven path seen so far; one bad frame is enough to fail
        // the test.
        float worst = 0f;
        for (int f = 0; f < 360; f++)
        {
            host.Step();
            var p = stage.Car.Position;
            // the first key is reached from where the recording ended, over one frame's wait
            if (f >= 6) worst = MathF.Max(worst, stage.DistanceToDrivenPath(p));
            var c = p - stage.World(KitKeyframesStage.CircleCenter);
            // Numbers the 30-degree sector the car is in. Straight along +z, Atan2 gives pi/2, so
            // (pi/2 + pi) / 2pi * 12 = 9. An angle of exactly pi gives 12, which the remainder
            // folds back to 0.
            seen.Add((int)((MathF.Atan2(c.Z, c.X) + MathF.PI) / (2 * MathF.PI) * 12) % 12);
        }
        Assert.True(worst < 0.03f, "the car left its recorded path by " + worst + " m");
        Assert.Equal(12, seen.Count);   // all the way round
        Assert.True(line.Animating);    // looping
        Assert.Equal((float)line.Cursor / line.FrameCount, stage.Slider.Value, 3);
        Assert.Equal(line.Cursor.ToString(), line.CurrentKeyText!.Content);
    }

    [Fact]
    public void Holding_the_slider_pauses_playback_and_scrubs_the_car_to_the_frame()
    {
        using var host = new HeadlessHost();
        var stage = KitKeyframesStage.Build();
        Assert.True(host.StepUntil(() => stage.FloorFound, 300), "no floor detected");
        stage.PlaceContent();
        Assert.True(host.StepUntil(() => stage.Driver.PlayingBack, 600));
        host.StepSeconds(0.5f);
        var line = stage.TimeLine;
        var c = ((RectTransform)stage.Slider.Transform).GetWorldCorners();
        // a quarter along the track, which is inset 4 pixels at each end
        var at = new Vector2(c[0].X + 4 + (c[2].X - c[0].X - 8) * 0.25f, (c[0].Y + c[2].Y) / 2);
        host.Input.SetMousePosition(at);
        host.Input.PressMouseButton();
        host.Step();
        Assert.True(line.SliderClicked);
        Assert.False(line.Animating);
        // A quarter of the 60 frames: 0.25 * 60 = 15.
        Assert.Equal(15, line.Cursor);
        // Time passes with the button held; the car must still match frame 15, which shows that
        // playback is really paused.
        host.StepSeconds(0.3f);
        var frame15 = stage.Car.GetComponent<PositionKeyFrame>()!.FrameContainer[15].data;
        Assert.True(Vector3.Distance(frame15, stage.Car.Position) < 0.001f, "the car is not at the held frame");
        host.Input.ReleaseMouseButton();
        host.Step();
        Assert.False(line.SliderClicked);
        Assert.Equal(15, line.Cursor);
    }
}
