/*
 * Exercises small interface helpers one by one: a texture scroller, lerpers for scale, size and
 * colour, a blinking dot, a time label and a touch test. Each test builds its objects in a
 * ScreenRig, starts the behaviour and steps the host, since animation moves on as frames run. The
 * lerpers share one pattern: Set with a Lerp animates over the given seconds, and a later Set
 * replaces what its component was animating before.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Toolkit;

namespace Morva.Tests.Ui.Framework;

[Collection("Engine")]
public class ToolkitTests
{
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    public void A_scrolling_texture_moves_as_far_per_second_at_any_frame_rate(float frameTime)
    {
        using var rig = new ScreenRig(frameTime);
        ImageUvScroller scroller;
        using (rig.Host.Scene.BeginCreationBatch())
        {
            var o = new SceneObject("clouds");
            o.AddComponent<RawImage>().Texture = new Texture2D(4, 4);
            scroller = o.AddComponent<ImageUvScroller>();
            scroller._velocity = new Vector2(0.1f, -0.05f);
        }
        // Two seconds at 0.1 and -0.05 per second give 0.2 and -0.1, whether they take 60 frames
        // or 120.
        rig.Host.StepSeconds(2f);
        var uv = scroller._image!.UvRect;
        Assert.Equal(0.2f, uv.X, 2);
        Assert.Equal(-0.1f, uv.Y, 2);
        Assert.Equal((1f, 1f), (uv.Width, uv.Height));
    }

    [Fact]
    public void A_newer_set_replaces_a_running_lerp_whose_completion_then_never_runs()
    {
        using var rig = new ScreenRig();
        var o = new SceneObject("dot");
        o.AddComponent<RectTransform>();
        var scale = o.AddComponent<RectScaleLerper>();
        bool completed = false;
        scale.Set(1f, new Lerp(0.5f, () => completed = true));
        rig.Host.Step(5);
        Assert.InRange(o.Transform.LocalScale.X, 0.99f, 1f); // from the current scale, 1, to 1
        scale.Set(0.2f, 2f, new Lerp(0.5f, () => completed = true));
        Assert.Equal(0.2f, o.Transform.LocalScale.X); // the scale starts from its given start at once
        rig.Host.Step(5);
        scale.Set(0f);
        // Longer than either half-second lerp, so a callback left over from one of them would have
        // run by now.
        rig.Host.Step(60);
        Assert.Equal(0f, o.Transform.LocalScale.X);
        Assert.False(completed);
        Assert.False(scale.IsAnimating);
    }

    [Fact]
    public void Width_and_height_lerpers_reach_their_target_sizes_and_the_text_colour_starts_on_the_next_frame()
    {
        using var rig = new ScreenRig();
        var canvas = new TestCanvas(rig.Host);
        var box = canvas.Place("box", 0, 0, 200, 100, touchable: false);
        // Both lerpers work on the same rect, so each must change its own axis only; writing the
        // whole size would undo the other.
        var width = box.SceneObject.AddComponent<RectWidthLerper>();
        var height = box.SceneObject.AddComponent<RectHeightLerper>();
        width.Set(400f, new Lerp(0.25f));
        height.Set(300f, new Lerp(0.25f));
        rig.Host.Step(20);
        Assert.Equal(new Vector2(400, 300), box.Rect.Size);

        var label = UiHelpers.Label(canvas.Rect, "hello");
        var colour = label.SceneObject.AddComponent<TextColorLerper>();
        colour.Set(Color.Red, Color.Blue, new Lerp(0.5f));
        // Unlike the scale lerper, which applies its start value within Set, the colour waits: the
        // label is still white here and turns red with the first frame.
        Assert.Equal(Color.White, label.Color);
        rig.Host.Step();
        Assert.True(label.Color.R > 0.9f && label.Color.B < 0.1f);
        rig.Host.Step(40);
        Assert.Equal(Color.Blue, label.Color);
    }

    [Fact]
    public void A_blinking_indicator_swells_rests_and_shrinks_until_it_is_ended()
    {
        using var rig = new ScreenRig();
        TransformBlinkerBehaviour blinker;
        using (rig.Host.Scene.BeginCreationBatch())
        {
            var o = new SceneObject("record_dot");
            o.AddComponent<RectTransform>().LocalScale = Vector3.Zero;
            o.AddComponent<RectScaleLerper>();
            blinker = o.AddComponent<TransformBlinkerBehaviour>();
        }
        blinker.DoBlink();
        rig.Host.Step(3);
        Assert.Equal(1f, blinker.Transform.LocalScale.X);
        Assert.Equal(TransformBlinkerBehaviour.Phase.Sleep, blinker.CurrentPhase);
        rig.Host.StepSeconds(0.7f);
        Assert.Equal(0f, blinker.Transform.LocalScale.X);
        rig.Host.StepSeconds(0.4f);
        Assert.Equal(1f, blinker.Transform.LocalScale.X);
        blinker.EndBlink();
        rig.Host.Step(5);
        Assert.Equal(0f, blinker.Transform.LocalScale.X);
        // While blinking, the dot came back to full size within 1.1 s, so two more seconds at zero
        // show that the cycle has stopped and is not merely resting.
        rig.Host.StepSeconds(2f);
        Assert.Equal(0f, blinker.Transform.LocalScale.X);
        Assert.Equal(TransformBlinkerBehaviour.Phase.None, blinker.CurrentPhase);
    }

    /// <summary>
    /// A source of time for the label whose value the test sets by hand.
    /// </summary>
    private sealed class Recording : SceneComponent, IHasTimeProgress
    {
        public TimeSpan TimeProgress { get; set; }
    }

    [Fact]
    public void A_time_label_shows_hours_minutes_and_seconds_and_keeps_its_text_while_nothing_runs()
    {
        using var rig = new ScreenRig();
        var canvas = new TestCanvas(rig.Host);
        var label = UiHelpers.Label(canvas.Rect, "");
        var timer = label.SceneObject.AddComponent<TimeProgressText>();
        var recording = new SceneObject("recording").AddComponent<Recording>();
        timer.Subject = recording;
        recording.TimeProgress = new TimeSpan(1, 2, 3);
        rig.Host.Step();
        Assert.Equal("01:02:03", label.Content);
        // Zero counts as nothing running, so the label keeps the last time instead of showing
        // 00:00:00.
        recording.TimeProgress = TimeSpan.Zero;
        rig.Host.Step();
        Assert.Equal("01:02:03", label.Content);
    }

    [Fact]
    public void A_touch_counts_as_on_the_interface_only_where_an_element_of_the_layers_is()
    {
        using var rig = new ScreenRig();
        var canvas = new TestCanvas(rig.Host);
        var button = canvas.Place("bar_button", 100, 100, 200, 200);
        button.SceneObject.Layer = Layers.UI;
        rig.Host.Step();
        var ui = LayerMask.GetMask("UI");
        // The first point lies on the button, which covers 100 to 300 on both axes, and the second
        // on nothing. The third is on the button again, but the button's layer is not in the mask.
        Assert.True(TouchUtility.isLayerTouched(new Vector2(150, 150), ui));
        Assert.False(TouchUtility.isLayerTouched(new Vector2(800, 1500), ui));
        Assert.False(TouchUtility.isLayerTouched(new Vector2(150, 150), LayerMask.GetMask("Default")));
    }
}
