/*
 * Checks which gestures GestureRecognizer reports for simulated input, and in what order. Setup
 * subscribes a logger to the recognizer's events, and the tests drive mouse, wheel, touch and key
 * input through UiFixture, then compare the whole log or look for one entry. Exact comparison
 * makes order and absence part of the test: an extra tap fails it just as a missing one does.
 */
using System.Numerics;
using Morva.Engine.Input;
using Morva.Engine.Ui;

namespace Morva.Engine.Tests.Ui;

[Collection("Engine")]
public class GestureTests
{
    /// <summary>
    /// The caller owns the returned fixture and has to dispose it, which the tests do with a using
    /// local. Drag and pinch amounts are logged rounded to whole numbers.
    /// </summary>
    private static (UiFixture Ui, GestureRecognizer G, List<string> Log) Setup()
    {
        var ui = new UiFixture();
        var g = ui.Host.Context.GetModule<GestureRecognizer>();
        var log = new List<string>();
        g.TouchDown += p => log.Add("down");
        g.TouchUp += p => log.Add("up");
        g.Tap += p => log.Add("tap");
        g.ShortTap += p => log.Add("short");
        g.LongTap += p => log.Add("long");
        g.DragStart += p => log.Add("dragstart");
        g.Drag += d => log.Add($"drag {d.X:0},{d.Y:0}");
        g.DragEnd += p => log.Add("dragend");
        g.Pinch += m => log.Add($"pinch {m:0}");
        return (ui, g, log);
    }

    [Fact]
    public void AQuickTapIsAShortTapAndATap()
    {
        var (ui, _, log) = Setup();
        using var _ui = ui;
        ui.Click(new Vector2(500, 500));
        Assert.Equal(["down", "up", "short", "tap"], log);
    }

    [Fact]
    public void HoldingInPlaceIsALongTapAndNoShortTap()
    {
        var (ui, _, log) = Setup();
        using var _ui = ui;
        ui.Press(new Vector2(500, 500));
        // The long tap fires while the button is still held, hence before "up". The release then
        // adds a plain tap but no short one.
        ui.Host.StepSeconds(0.6f);
        ui.Release();
        Assert.Equal(["down", "long", "up", "tap"], log);
    }

    [Fact]
    public void MovingIsADragWithPixelDeltasAndNoTap()
    {
        var (ui, _, log) = Setup();
        using var _ui = ui;
        ui.Press(new Vector2(100, 100));
        ui.MoveTo(new Vector2(110, 100)); // within the tolerance: not yet a drag
        // The first drag delta counts from the press at 100, not from the tolerated move to 110,
        // so it is 50 and not 40.
        ui.MoveTo(new Vector2(150, 100));
        ui.MoveTo(new Vector2(150, 130));
        ui.Release();
        Assert.Equal(["down", "dragstart", "drag 50,0", "drag 0,30", "up", "dragend"], log);
    }

    [Fact]
    public void TheWheelTwoFingersAndAModifierPinch()
    {
        var (ui, _, log) = Setup();
        using var _ui = ui;
        ui.Input.Scroll(new Vector2(0, 1));
        ui.Host.Step();
        Assert.Equal(["pinch 40"], log);
        log.Clear();
        ui.Input.SetTouches(new Touch(0, new(100, 100), default, TouchPhase.Began), new Touch(1, new(200, 100), default, TouchPhase.Began));
        ui.Host.Step();
        // The fingers go from 100 apart to 140 apart (90 to 230), which gives a pinch of 40.
        ui.Input.SetTouches(new Touch(0, new(90, 100), default, TouchPhase.Moved), new Touch(1, new(230, 100), default, TouchPhase.Moved));
        ui.Host.Step();
        ui.Input.SetTouches(new Touch(0, new(90, 100), default, TouchPhase.Ended), new Touch(1, new(230, 100), default, TouchPhase.Ended));
        ui.Host.Step();
        Assert.Equal(["down", "pinch 40", "up"], log); // no tap after a pinch
        log.Clear();
        ui.Input.PressKey(Key.LeftControl);
        ui.Press(new Vector2(300, 300));
        // With Control held, a vertical move becomes a pinch of its signed distance, 280 - 300 =
        // -20, and no drag starts.
        ui.MoveTo(new Vector2(300, 280));
        ui.Release();
        Assert.Equal(["down", "pinch -20", "up"], log);
    }

    [Fact]
    public void AnInterruptedTapIsSwallowedOnce()
    {
        var (ui, g, log) = Setup();
        using var _ui = ui;
        g.InterruptTap();
        ui.Click(new Vector2(500, 500));
        Assert.Equal(["down", "up"], log);
        Assert.False(g.IsTapInterrupted);
        ui.Click(new Vector2(500, 500));
        Assert.Equal(["down", "up", "down", "up", "short", "tap"], log);
        // ActivateTap takes back the pending interrupt, so the next click taps again. Six entries
        // are logged by now, and Skip(6) looks only at that last click.
        g.InterruptTap();
        g.ActivateTap();
        ui.Click(new Vector2(500, 500));
        Assert.Contains("short", log.Skip(6));
    }

    [Fact]
    public void ATapThatOpensAPageDoesNotAlsoReachWhatIsBehind()
    {
        var (ui, g, log) = Setup();
        using var _ui = ui;
        var button = ui.Box("b", 0, 0, 200, 200).SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(g.InterruptTap); // a page's session start interrupts the tap
        ui.Click(new Vector2(100, 100));
        Assert.DoesNotContain("short", log);
    }
}
