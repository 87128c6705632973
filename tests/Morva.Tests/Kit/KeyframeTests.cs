/*
 * Exercises keyframe recording and playback on a headless engine, from the key store of a single
 * property up to a running timeline with a slider, and ends with the positional tween. The helpers
 * Line and Animated build a timeline and an animated object that are joined only by the timeline's
 * name, so both must use the same string. Most timeline tests then step the host once, so that
 * start-up has run before they read Keys or record. Timelines are looked up by name through the
 * static TimeLine.Find, and the shared test collection keeps these tests from running in parallel
 * with others in it.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Kit;

namespace Morva.Tests.Kit;

/// <summary>Keyframes: the key store, recording thresholds, the frame table and playback on a timeline.</summary>
[Collection("Engine")]
public sealed class KeyframeTests
{
    /// <summary>Notes every frame it is asked to show.</summary>
    public sealed class FrameProbe : KeyFrameProperty
    {
        public readonly List<int> Shown = new();
        public override void SetFrame(int frame) => Shown.Add(frame);
    }

    /// <summary>Moves, turns and grows its object every frame, past every key threshold.</summary>
    public sealed class Mover : SceneComponent
    {
        /// <summary>
        /// Each step of 2 units, 15 degrees and 0.3 scale is larger than the 1.1, 11 and 0.25 that
        /// suffice for a key in the threshold test, so one frame of movement is enough for a new
        /// key of each kind.
        /// </summary>
        protected override void Update()
        {
            Transform.Position += new Vector3(2f, 0, 0);
            Transform.Rotation *= EngineMath.Euler(0, 15f, 0);
            Transform.LocalScale += new Vector3(0.3f, 0, 0);
        }
    }

    /// <summary>
    /// Builds the timeline on an inactive object, so that name, length, detail and slider are all
    /// set before activation. Activation already claims the name: the duplicate test finds the
    /// warning without stepping the host. The frame count is length times detail, so the defaults
    /// give 10 frames.
    /// </summary>
    private static TimeLine Line(string name, float length = 10f, int detail = 1, Slider? slider = null)
    {
        var o = new SceneObject("timeline " + name);
        o.SetActive(false);
        var t = o.AddComponent<TimeLine>();
        t.TimeLineName = name;
        t.AnimationLength = length;
        t.DetailPerSecond = detail;
        t.TimelineSlider = slider;
        o.SetActive(true);
        return t;
    }

    /// <summary>
    /// Adds the property components beside the AnimationObject while the object is inactive, so the
    /// timeline name is set before start-up code can use it. The key store tests pass "none", for
    /// which they create no timeline, and work on the property alone.
    /// </summary>
    private static AnimationObject Animated(string timeline, params Type[] properties)
    {
        var o = new SceneObject("animated");
        o.SetActive(false);
        var ao = o.AddComponent<AnimationObject>();
        ao.ConnectedTimeLine = timeline;
        foreach (var p in properties) o.AddComponent(p);
        o.SetActive(true);
        return ao;
    }

    // ---- the key store ----

    [Theory]
    [InlineData("2:0 6:40", 4, 20f)]             // halfway between the keys
    [InlineData("2:0 6:40", 5, 30f)]
    [InlineData("2:0 6:40", 6, 40f)]             // on a key
    [InlineData("2:0 6:40", 1, null)]            // before the first key: unchanged
    [InlineData("2:0 6:40", 7, null)]            // after the last key: unchanged
    [InlineData("2:0 6:40 0:-20", 1, -10f)]      // a key below the first becomes the first, linked to it
    [InlineData("2:0 6:40 8:60 0:-20", 1, -10f)]
    [InlineData("2:0 6:40 8:60 0:-20", 7, 50f)]
    [InlineData("2:0 8:60 6:40", 4, 20f)]        // a key between two others splits their link
    [InlineData("2:0 6:40 6:80", 4, 40f)]        // storing on a key replaces only its value
    public void Positions_blend_between_the_keys_around_a_frame(string keys, int frame, float? expectedX)
    {
        using var host = new HeadlessHost();
        var p = Animated("none", typeof(PositionKeyFrame)).GetComponent<PositionKeyFrame>()!;
        // With smoothing off, SetFrame writes the position at once, which matters here because the
        // host is never stepped.
        p.Animated = false;
        // The -99 marks an untouched position: a null expectation means that SetFrame must leave
        // it in place.
        p.Transform.Position = new Vector3(-99, 0, 0);
        foreach (var key in keys.Split(' '))
        {
            // Each entry is frame:x, stored in the order written. For "2:0 6:40", frame 4 lies (4
            // - 2) / (6 - 2) = 0.5 of the way from 0 to 40, giving 20. Adding 0:-20 puts frame 1
            // halfway between -20 and 0, giving -10.
            var parts = key.Split(':');
            p.StoreFrameData(new Vector3(float.Parse(parts[1]), 0, 0), int.Parse(parts[0]), p.FrameContainer);
        }
        p.SetFrame(frame);
        Assert.Equal(expectedX ?? -99f, p.Transform.Position.X, 3);
        // The frame is remembered even when it lies outside the keys and the position was left
        // alone.
        Assert.Equal(frame, p.LastKey);
    }

    [Fact]
    public void Keys_stay_a_chain_in_frame_order_and_a_repeated_frame_is_ignored()
    {
        using var host = new HeadlessHost();
        var p = Animated("none", typeof(PositionKeyFrame)).GetComponent<PositionKeyFrame>()!;
        p.Animated = false;
        // Stored out of order on purpose, so the links must be repaired for a new first key, a new
        // last key and a key between two others.
        foreach (var f in new[] { 6, 2, 9, 0, 4 }) p.StoreFrameData(new Vector3(f, 0, 0), f, p.FrameContainer);
        // Each key prints as previous<frame>next, where -1 stands for no neighbour at that end of
        // the chain.
        var chain = p.FrameContainer.Values.Select(k => $"{k.previousFrame}<{k.frame}>{k.nextFrame}");
        Assert.Equal(["-1<0>2", "0<2>4", "2<4>6", "4<6>9", "6<9>-1"], chain);
        Assert.Equal((0, 9), (p.MinKey, p.MaxKey));

        p.SetFrame(5);
        Assert.Equal(5f, p.Transform.Position.X, 3);
        Assert.Equal((4, 6), (p.LastPrevKey, p.LastNextKey));
        // Moving the object by hand shows whether the second SetFrame(5) writes anything. Frame 5
        // is already the last one shown, so the call returns without touching the position and 99
        // survives.
        p.Transform.Position = new Vector3(99, 0, 0);
        p.SetFrame(5);
        Assert.Equal(99f, p.Transform.Position.X);

        p.ClearFrames();
        Assert.Empty(p.FrameContainer);
        Assert.Equal((-1, -1, -1), (p.MinKey, p.MaxKey, p.LastKey));
    }

    // ---- recording ----

    [Theory]
    [InlineData("rotation", 5f, 0)]
    [InlineData("rotation", 11f, 1)]
    [InlineData("position", 0.9f, 0)]
    [InlineData("position", 1.1f, 1)]
    [InlineData("scale", 0.15f, 0)]
    [InlineData("scale", 0.25f, 1)]
    public void A_key_is_recorded_only_past_the_threshold(string property, float amount, int keys)
    {
        using var host = new HeadlessHost();
        Line("record " + property);
        var type = property switch { "rotation" => typeof(RotationKeyFrame), "position" => typeof(PositionKeyFrame), _ => typeof(ScaleKeyFrame) };
        var ao = Animated("record " + property, type);
        // The step lets the object find its timeline and gives the timeline its frame table;
        // Record stores nothing without a frame to record into.
        host.Step();
        var p = (KeyFrameProperty)ao.SceneObject.GetComponent(type)!;
        // Scale is compared with lastScale, so the baseline is set to the current scale to make
        // the first Record see no change.
        if (p is ScaleKeyFrame s) s.lastScale = s.Transform.LocalScale;

        // a rotation never recorded reads as no turn, so the unmoved object records nothing
        Assert.False(p.Record());
        var t = p.Transform;
        switch (property)
        {
            case "rotation": t.Rotation = EngineMath.Euler(0, amount, 0); break;
            case "position": t.Position = new Vector3(amount, 0, 0); break;
            default: t.LocalScale += new Vector3(amount, 0, 0); break;
        }
        // Record reports whether it stored a key, so its result must agree with the count in the
        // property's own container. The amounts bracket each threshold: 0.9 gives no position key
        // and 1.1 gives one.
        Assert.Equal(keys == 1, p.Record());
        int stored = p switch { RotationKeyFrame r => r.FrameContainer.Count, PositionKeyFrame q => q.FrameContainer.Count, ScaleKeyFrame q => q.FrameContainer.Count, _ => -1 };
        Assert.Equal(keys, stored);
    }

    /// <summary>
    /// Each angle counts by its shorter way round and the three are added. For 350 degrees about y
    /// against 10 about z, that is 10 + 10 = 20, not 350 + 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f, 0f, 0f, 0f, 5f)]
    [InlineData(0f, 350f, 0f, 0f, 10f, 0f, 20f)]     // the short way round
    [InlineData(10f, 20f, 30f, 0f, 0f, 0f, 60f)]
    public void The_rotation_difference_sums_the_short_turns_of_the_three_angles(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        Assert.Equal(expected, RotationKeyFrame.RotationDifference(EngineMath.Euler(ax, ay, az), EngineMath.Euler(bx, by, bz)), 2);
        // A default quaternion is all zeros, not the identity, and must still read as no turn.
        // That is what lets a rotation with nothing recorded yet be compared like one that has.
        Assert.Equal(RotationKeyFrame.RotationDifference(EngineMath.Euler(ax, ay, az), Quaternion.Identity),
            RotationKeyFrame.RotationDifference(EngineMath.Euler(ax, ay, az), default), 3);
    }

    // ---- the frame table ----

    [Theory]
    [InlineData(10f, 1, 1f, 10, 1f)]        // the defaults: 10 frames, 1 s each
    [InlineData(10f, 4, 2f, 40, 0.5f)]
    [InlineData(2.5f, 3, 1f, 7, 0.3333f)]   // truncated toward zero
    [InlineData(10f, 0, 1f, 10, 1f)]        // less than one frame per second reads as one
    [InlineData(0f, 1, 1f, 0, 1f)]          // no length: no frames, and no division by it
    [InlineData(1000f, 100, 1f, 10000, 0.01f)]
    public void The_frame_count_and_the_wait_per_frame_follow_the_settings(float length, int detail, float speed, int frames, float chunk)
    {
        using var host = new HeadlessHost();
        var t = Line("table " + length + "/" + detail, length, detail);
        // The expected wait is AnimationSpeed divided by the detail, so 2 / 4 gives 0.5 s and a
        // larger value means a longer wait. A detail of 0 counts as 1 in both the wait and the
        // frame count.
        t.AnimationSpeed = speed;
        host.Step();
        Assert.Equal(frames, t.Keys!.Length);
        Assert.Equal(chunk, t.FrameChunk(), 3);
        // 1000 s at 100 frames per second would be 100000 frames; the table is cut to 10000 and
        // the cut is logged. Only that case may log it.
        Assert.Equal(frames == 10000, host.Context.Log.Contains("it keeps 10000"));
        // Valid frames run from 0 to the count minus 1. With an empty table this asks for frame
        // -1, which must be refused as well.
        Assert.Equal(frames > 0, t.CanRecordKey(frames - 1));
        Assert.False(t.CanRecordKey(frames));
        Assert.False(t.CanRecordKey(-1));
    }

    /// <summary>
    /// Whichever side starts first, the key must wait until both exist. The step after creation has
    /// to leave exactly one key, at frame 0, listed in the property and in the timeline's table,
    /// with the cursor not advanced.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_start_state_is_keyed_at_frame_0_whether_the_object_or_its_timeline_starts_first(bool objectFirst)
    {
        using var host = new HeadlessHost();
        string name = "start state " + objectFirst;
        AnimationObject ao = null!;
        if (objectFirst) ao = Start();
        var t = Line(name);
        if (!objectFirst) ao = Start();
        host.Step();
        var p = ao.GetComponent<ScaleKeyFrame>()!;
        Assert.Equal([0], p.FrameContainer.Keys);
        Assert.Contains(p, t.Keys![0]);
        Assert.Equal(0, t.Cursor);

        // Does the work of Animated by hand, because RecordStartState must be set before the
        // object is activated.
        AnimationObject Start()
        {
            var o = new SceneObject("animated");
            o.SetActive(false);
            o.AddComponent<AnimationObject>().ConnectedTimeLine = name;
            o.AddComponent<ScaleKeyFrame>().RecordStartState = true;
            o.SetActive(true);
            return o.GetComponent<AnimationObject>()!;
        }
    }

    [Fact]
    public void The_cursor_stops_one_past_the_last_frame_where_nothing_is_recorded()
    {
        using var host = new HeadlessHost();
        var t = Line("end", 3f);
        var p = Animated("end", typeof(PositionKeyFrame)).GetComponent<PositionKeyFrame>()!;
        host.Step();
        // Three seconds at one frame per second give frames 0 to 2, so this is the last frame that
        // can be recorded.
        t.SetCursor(2, false, false, false);
        Assert.Equal(2, t.RecordKey(p));
        // Recording the same property twice on a frame returns the same frame and leaves a single
        // entry in its list.
        Assert.Equal(2, t.RecordKey(p));
        Assert.Single(t.Keys![2]);
        t.AdvanceCursor();
        // The second advance has no effect: the cursor goes from 2 to 3 and is held there, one
        // past the table.
        t.AdvanceCursor();
        Assert.Equal(3, t.Cursor);
        Assert.Equal(-1, t.RecordKey(p));
        // A move of 5 is well past the position threshold, so Record can only fail here because
        // the cursor is beyond the last frame.
        p.Transform.Position = new Vector3(5, 0, 0);
        Assert.False(p.Record());
        Assert.Empty(p.FrameContainer);
    }

    [Fact]
    public void With_no_frames_the_slider_stays_at_the_start_and_playback_ends_at_once()
    {
        using var host = new HeadlessHost();
        var slider = new SceneObject("slider").AddComponent<Slider>();
        var t = Line("empty", 0f, 1, slider);
        host.Step();
        t.PlayAnimation();
        Assert.False(t.Animating);
        // With an empty table neither setting nor advancing may move the cursor off 0, and the
        // slider must stay at 0 instead of taking a value divided by zero frames.
        t.SetCursor(0.7f);
        t.AdvanceCursor();
        Assert.Equal(0, t.Cursor);
        Assert.Equal(0f, slider.Value);
        host.Step(5);
        Assert.False(t.Animating);
    }

    // ---- recording and playback on a running timeline ----

    [Fact]
    public void Auto_key_advances_one_frame_per_rendered_frame_however_many_properties_record()
    {
        using var host = new HeadlessHost();
        var t = Line("auto", 100f);
        var ao = Animated("auto", typeof(PositionKeyFrame), typeof(RotationKeyFrame), typeof(ScaleKeyFrame));
        // All three properties ask for the advance, yet the cursor may move only once per rendered
        // frame: 12 steps must end at 12, not 36, with one event each.
        foreach (var p in ao.GetComponents<KeyFrameProperty>()) p.AutoKeyAdvanceFrame = true;
        t.RecordableObjects.Add(ao);
        var events = 0;
        t.KeyRecordedEvent.AddListener(() => events++);
        host.Step();
        // Moved before recording starts, so that frame 0 gets its position and rotation keys
        // without depending on whether Mover has already run in that frame.
        ao.Transform.Position = new Vector3(5, 0, 0);
        ao.Transform.Rotation = EngineMath.Euler(0, 30, 0);
        ao.SceneObject.AddComponent<Mover>();
        t.SetAutoKeyRecording(true);
        host.Step(12);

        Assert.Equal(12, t.Cursor);
        Assert.Equal(12, events);
        for (int f = 0; f < 12; f++) Assert.Equal(3, t.Keys![f].Count);
        Assert.Equal(12, ao.GetComponent<PositionKeyFrame>()!.FrameContainer.Count);
        Assert.Equal(12, ao.GetComponent<RotationKeyFrame>()!.FrameContainer.Count);
        Assert.Equal(12, ao.GetComponent<ScaleKeyFrame>()!.FrameContainer.Count);
    }

    /// <summary>
    /// Ten frames last 0.1 s each. A loop returns to the frame where playback began, so starting at
    /// 6 repeats 6 to 9 and never shows 0. Started on the last frame, looping shows 9 twice and
    /// then ends.
    /// </summary>
    [Theory]
    [InlineData(true, 6, "6 7 8 9 6 7 8 9 6 7", true)]   // wraps to where it started and goes on
    [InlineData(false, 6, "6 7 8 9", false)]
    [InlineData(true, 9, "9 9", false)]                 // from the last frame: shown, then done
    public void Playback_walks_the_frames_from_the_cursor(bool loop, int cursor, string shown, bool stillPlaying)
    {
        using var host = new HeadlessHost();
        var t = Line("play " + loop + cursor, 1f, 10);
        var probe = Animated("play " + loop + cursor, typeof(FrameProbe)).GetComponent<FrameProbe>()!;
        host.Step();
        // Drops what start-up may have shown, so that the list holds only what follows from here.
        probe.Shown.Clear();
        t.Loop = loop;
        t.SetCursor(cursor, false, false, false);
        t.PlayAnimation();
        // Leaves half a frame of slack after ten waits of 0.1 s, so rounding of the step times
        // cannot cost a frame.
        host.StepSeconds(1.05f);
        var expected = shown.Split(' ').Select(int.Parse).ToArray();
        // A loop still running may already have shown more than the expected frames, so only the
        // beginning is compared; for playback that has ended, the exact count is checked too.
        Assert.Equal(expected, probe.Shown.Take(expected.Length));
        if (!stillPlaying) Assert.Equal(expected.Length, probe.Shown.Count);
        Assert.Equal(stillPlaying, t.Animating);
    }

    [Fact]
    public void Playback_moves_the_slider_and_the_slider_moves_the_cursor()
    {
        using var host = new HeadlessHost();
        var slider = new SceneObject("slider").AddComponent<Slider>();
        var t = Line("slider", 1f, 10, slider);
        var p = Animated("slider", typeof(PositionKeyFrame)).GetComponent<PositionKeyFrame>()!;
        host.Step();
        // Stores a key with x = f on each frame directly, so the position tells which frame is
        // being shown.
        for (int f = 0; f < 10; f++) p.StoreFrameData(new Vector3(f, 0, 0), f, p.FrameContainer);
        t.PlayAnimation();
        host.StepSeconds(0.52f);
        Assert.Equal(5, t.Cursor);
        // The slider shows the cursor over the frame count, 5 / 10, not over the last frame index.
        Assert.Equal(0.5f, slider.Value, 3);

        // Marks the slider as held before its value changes; the new value 0.2 of 10 frames then
        // puts the cursor on 2.
        t.SliderClickedEvent();
        slider.Value = 0.2f;
        Assert.Equal(2, t.Cursor);
        Assert.False(t.Animating);   // holding the slider pauses playback
        // Leaves time for the smoothing to settle on frame 2. Had playback gone on, the position
        // would have moved past it.
        host.StepSeconds(0.5f);
        Assert.Equal(2f, p.Transform.Position.X, 3);
    }

    [Fact]
    public void A_jump_to_a_key_is_not_dragged_back_by_the_smoothing_still_running()
    {
        using var host = new HeadlessHost();
        var t = Line("jump", 1f, 10);
        var p = Animated("jump", typeof(PositionKeyFrame)).GetComponent<PositionKeyFrame>()!;
        host.Step();
        for (int f = 0; f < 10; f++) p.StoreFrameData(new Vector3(f, 0, 0), f, p.FrameContainer);
        t.SetAllKeys(8);            // smoothing towards 8 over 0.1 s
        // One step leaves the smoothing partway, so there is still a move under way to be
        // cancelled by the jump.
        host.Step();
        t.ToggleAllKeyAnimated(false);
        t.SetAllKeys(0);            // the loop's jump back
        t.ToggleAllKeyAnimated(true);
        // Four steps in all take about 0.07 s at 60 frames a second, less than the 0.1 s of
        // smoothing, so a move left running would still show in the position. Hence the exact
        // comparison with 0.
        host.Step(3);
        Assert.Equal(0f, p.Transform.Position.X);
    }

    [Fact]
    public void A_second_timeline_of_a_name_warns_and_the_name_is_free_once_the_first_is_destroyed()
    {
        using var host = new HeadlessHost();
        var slider = new SceneObject("slider").AddComponent<Slider>();
        var first = Line("twice");
        var second = Line("twice", 10f, 1, slider);
        Assert.True(host.Context.Log.Contains("Timeline with this name already exists.  Maybe theres a duplicate?"));
        Assert.Same(first, TimeLine.Find("twice"));
        // The slider is changed only after this step, so the second timeline has had its chance to
        // start and hook it.
        host.Step();
        slider.Value = 0.5f;
        Assert.Equal(0, second.Cursor);   // the unregistered timeline never hooked its slider

        EngineObject.Destroy(first.SceneObject);
        // The name is looked up only after a step, which gives the destruction time to take
        // effect.
        host.Step();
        Assert.Null(TimeLine.Find("twice"));
        // The warning from the second timeline is still in the log and would make the next check
        // fail.
        host.Context.Log.Clear();
        var third = Line("twice");
        Assert.False(host.Context.Log.Contains("already exists"));
        Assert.Same(third, TimeLine.Find("twice"));
        var ao = Animated("twice", typeof(PositionKeyFrame));
        host.Step();
        Assert.Same(third, ao.timeLine);
        Assert.Contains(ao, third.ConnectedAnimations);
    }

    // ---- the positional tween ----

    [Fact]
    public void The_positional_tween_slides_to_the_marker_and_back_and_idles_without_one()
    {
        using var host = new HeadlessHost();
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var marker = new SceneObject("marker", canvas.Transform).AddComponent<RectTransform>();
        // Marker and element share parent, anchors and pivot, so their anchored positions can be
        // compared directly and the tween should end on exactly (-80, -120).
        marker.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(50, 50), new Vector2(-80, -120));
        var element = new SceneObject("element", canvas.Transform);
        element.SetActive(false);
        var rect = element.AddComponent<RectTransform>();
        rect.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(50, 50), new Vector2(200, 40));
        var tween = element.AddComponent<PositionalTween>();
        // Switched off while the element is inactive, so that activation does not start a tween
        // before the test calls TweenTo.
        tween.OnEnableTween = false;
        tween.TweenEndPosition = marker;
        element.SetActive(true);
        host.Step();

        tween.TweenTo();
        host.StepSeconds(0.4f);
        Assert.Equal(0f, Vector2.Distance(new Vector2(-80, -120), rect.AnchoredPosition), 2);
        tween.TweenBack();
        host.StepSeconds(0.4f);
        Assert.Equal(0f, Vector2.Distance(new Vector2(200, 40), rect.AnchoredPosition), 2);

        // Without a marker TweenTo has no goal: it logs that the field is not set and leaves the
        // element where TweenBack put it.
        tween.TweenEndPosition = null;
        tween.TweenTo();
        host.Step(10);
        Assert.Equal(0f, Vector2.Distance(new Vector2(200, 40), rect.AnchoredPosition), 2);
        Assert.True(host.Context.Log.Contains("PositionalTween.TweenEndPosition is not set"));
    }
}
