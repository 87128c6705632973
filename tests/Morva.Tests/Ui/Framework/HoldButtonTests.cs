/*
 * Checks how the two hold-aware buttons, HoldableButton and ButtonExtention, tell a click from a
 * hold. Tests press, move and release a pointer on a TestCanvas, step frames in between at 60 to
 * the second, and compare the order of the events written to a log. Holdable sets up the first
 * button for its tests; the last test wires the second one itself.
 */
using System.Numerics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Ui.Framework.Toolkit;

namespace Morva.Tests.Ui.Framework;

[Collection("Engine")]
public class HoldButtonTests
{
    /// <summary>
    /// The middle of the buttons, which are all placed at 200, 200 with a size of 200 by 200.
    /// </summary>
    private static readonly Vector2 Centre = new(300, 300);

    private sealed class Events
    {
        public readonly List<string> Log = new();
    }

    /// <summary>
    /// Runs configure inside the creation batch, so its settings are in place before the button
    /// wakes. The events are subscribed afterwards, and one frame passes before the caller can
    /// press.
    /// </summary>
    private static (HoldableButton Button, Events Events, Image Progress) Holdable(ScreenRig rig, TestCanvas canvas, Action<HoldableButton>? configure = null)
    {
        HoldableButton button;
        Image fill;
        // built in one batch, as a template is: the button wakes with its progress image set
        using (rig.Host.Scene.BeginCreationBatch())
        {
            var rt = canvas.Place("hold_button", 200, 200, 200, 200);
            fill = canvas.Place("fill", 0, 0, 200, 200, touchable: false, parent: rt).SceneObject.AddComponent<Image>();
            fill.Type = ImageType.Filled;
            button = rt.SceneObject.AddComponent<HoldableButton>();
            button._progressImage = fill;
            configure?.Invoke(button);
        }
        var events = new Events();
        button.OnClickStart.Subscribe(() => events.Log.Add("start"));
        button.OnQuickClick.Subscribe(() => events.Log.Add("quick"));
        // Logs the elapsed time with the event, so a test can check when the hold began as well as
        // that it did.
        button.OnHoldStart.Subscribe(() => events.Log.Add("hold@" + MathF.Round(button.ElapsedTime, 2)));
        button.OnHoldFinished.Subscribe(() => events.Log.Add("finished"));
        rig.Host.Step();
        return (button, events, fill);
    }

    [Fact]
    public void A_quick_press_is_a_quick_click_and_a_full_hold_fills_the_bar_and_finishes()
    {
        using var rig = new ScreenRig();
        var canvas = new TestCanvas(rig.Host);
        var (button, events, fill) = Holdable(rig, canvas);
        Assert.False(fill.Enabled);

        canvas.Press(Centre);
        Assert.True(fill.Enabled);
        rig.Host.Step(10);
        canvas.Release();
        Assert.Equal(["start", "quick"], events.Log);
        Assert.False(fill.Enabled);

        events.Log.Clear();
        canvas.Press(Centre);
        float maxFill = 0;
        // Stops as soon as the button lets go of the hold by itself; the limit of 200 frames keeps
        // a hold that never finishes from looping forever.
        for (int i = 0; i < 200 && button.IsHeld; i++)
        {
            rig.Host.Step();
            // The fill is sampled only while the bar is shown, so the highest value comes from a
            // frame before it is hidden.
            if (fill.Enabled) maxFill = MathF.Max(maxFill, fill.FillAmount);
        }
        Assert.Equal(3, events.Log.Count);
        Assert.Equal("start", events.Log[0]);
        // Matches by prefix because the hold is noticed on a frame at or shortly after 0.3 s, so
        // further decimals may follow.
        Assert.StartsWith("hold@0.3", events.Log[1]);
        Assert.Equal("finished", events.Log[2]);
        Assert.True(maxFill > 0.9f, $"fill reached {maxFill}");
        canvas.Release();
        Assert.Equal(3, events.Log.Count); // the release after a finished hold adds nothing
    }

    /// <summary>
    /// One second is past the 0.3 s delay but short of a full hold. The release then adds nothing,
    /// unless failed holds are set to count as quick clicks.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "start", "hold" })]
    [InlineData(true, new[] { "start", "hold", "quick" })]
    public void A_release_after_the_delay_but_before_the_end_is_a_failed_hold(bool failedHoldIsQuickClick, string[] expected)
    {
        using var rig = new ScreenRig();
        var canvas = new TestCanvas(rig.Host);
        var (_, events, _) = Holdable(rig, canvas, b => b._considerFailedHoldAsQuickClick = failedHoldIsQuickClick);
        canvas.Press(Centre);
        rig.Host.Step(60);
        canvas.Release();
        Assert.Equal(expected, events.Log.Select(e => e.StartsWith("hold@") ? "hold" : e));
    }

    /// <summary>
    /// The limit itself is still allowed: 15 pixels finishes the hold and 16 cancels it. The 130
    /// frames are enough for a full hold, so IsHeld is false in both cases, either finished or
    /// cancelled.
    /// </summary>
    [Theory]
    [InlineData(15f, false)]
    [InlineData(16f, true)]
    public void Moving_the_pointer_more_than_15_pixels_from_the_press_cancels_the_hold(float distance, bool cancelled)
    {
        using var rig = new ScreenRig();
        var canvas = new TestCanvas(rig.Host);
        var (button, events, _) = Holdable(rig, canvas);
        canvas.Press(Centre);
        canvas.MoveTo(Centre + new Vector2(distance, 0));
        rig.Host.Step(130);
        Assert.Equal(!cancelled, events.Log.Contains("finished"));
        Assert.DoesNotContain("quick", events.Log);
        Assert.False(button.IsHeld);
    }

    /// <summary>
    /// With holds off, a press of 1.5 s still ends as a quick click and the bar stays empty. With a
    /// duration of zero, the release reports nothing at all.
    /// </summary>
    [Fact]
    public void Without_holds_every_release_is_a_quick_click_and_without_a_duration_only_the_press_is_reported()
    {
        using var rig = new ScreenRig();
        var canvas = new TestCanvas(rig.Host);
        var (_, events, fill) = Holdable(rig, canvas, b => b.AllowHold = false);
        canvas.Press(Centre);
        rig.Host.Step(90);
        Assert.Equal(0f, fill.FillAmount);
        canvas.Release();
        Assert.Equal(["start", "quick"], events.Log);

        using var rig2 = new ScreenRig();
        var canvas2 = new TestCanvas(rig2.Host);
        var (_, events2, _) = Holdable(rig2, canvas2, b => b.TimeToComplete = 0f);
        canvas2.Press(Centre);
        rig2.Host.Step(20);
        canvas2.Release();
        Assert.Equal(["start"], events2.Log);
    }

    [Theory]
    [InlineData(12, "click")]   // 0.2 s
    [InlineData(30, "held,stop")] // 0.5 s
    public void A_button_tells_a_click_from_a_hold_at_three_tenths_of_a_second(int frames, string expected)
    {
        using var rig = new ScreenRig();
        var canvas = new TestCanvas(rig.Host);
        var rt = canvas.Place("capture_button", 200, 200, 200, 200);
        var button = rt.SceneObject.AddComponent<ButtonExtention>();
        var log = new List<string>();
        button.onButtonClickE = () => log.Add("click");
        button.onButtonHeldE = () => log.Add("held");
        SceneObject? heldObject = null;
        button.onButtonHeldType2E = o => heldObject = o;
        button.onButtonStopHoldE = () => log.Add("stop");
        rig.Host.Step();

        canvas.Press(Centre);
        // The hold case has run 29 frames here, about 0.48 s, so "held" must be logged while the
        // pointer is still down and not only at the release.
        rig.Host.Step(frames - 1);
        if (expected.StartsWith("held")) Assert.Equal(["held"], log);
        canvas.Release();
        Assert.Equal(expected, string.Join(",", log));
        // The second held event passes the button's own scene object; after a click it was never
        // raised, so the local is still null.
        Assert.Equal(expected.StartsWith("held") ? button.SceneObject : null, heldObject);
        Assert.False(button.Holding);
        // The message must be missing from the log after a click and present after a hold.
        Assert.Equal(expected == "click", rig.Host.Log.Contains("TRIGGERING STOP EVENT?!") == false);
    }
}
