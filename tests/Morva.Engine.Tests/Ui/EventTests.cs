/*
 * Drives the UI event system with simulated pointer input from a UiFixture and checks which
 * objects react. The tests place boxes at known pixel positions, press, move and release over
 * them, and then read listener counts, recorded event names or RaycastAll results. Covered are
 * clicks and selection, the drag threshold, masks and canvas groups, canvas order, handing a press
 * to another object, and the value controls.
 */
using System.Numerics;
using Morva.Engine.Input;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Engine.Tests.Ui;

[Collection("Engine")]
public class EventTests
{
    /// <summary>
    /// Logs the pointer events in the order they arrive, so a test can compare a whole sequence at
    /// once.
    /// </summary>
    private sealed class Recorder : SceneComponent, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
    }

    [Fact]
    public void ClickOnAButtonRunsDownUpClickAndTheListener()
    {
        using var ui = new UiFixture();
        var img = ui.Box("button", 100, 100, 200, 80);
        var button = img.SceneObject.AddComponent<Button>();
        var rec = img.SceneObject.AddComponent<Recorder>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The point lies inside the box, which spans x 100 to 300 and y 100 to 180.
        ui.Click(new Vector2(150, 130));
        Assert.Equal(1, clicks);
        // The exit at the end comes without a move: once the click is over, the pointer no longer
        // counts as being on the button.
        Assert.Equal(["enter", "down", "up", "click", "exit"], rec.Log);
        Assert.Same(img.SceneObject, ui.EventSystem.CurrentSelectedObject);
        // A button that is not interactable still lies under the pointer, but its listener must
        // stay silent, so the count remains 1.
        button.Interactable = false;
        ui.Click(new Vector2(150, 130));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ReleasingElsewhereIsNoClickAndPressingNothingClearsTheSelection()
    {
        using var ui = new UiFixture();
        var button = ui.Box("button", 100, 100, 200, 80).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Press(new Vector2(150, 130));
        ui.MoveTo(new Vector2(600, 600));
        ui.Release();
        Assert.Equal(0, clicks);
        // Selection follows the press, not the click, so dragging off the button leaves it
        // selected. Only the later press on empty space clears it.
        Assert.Same(button.SceneObject, ui.EventSystem.CurrentSelectedObject);
        ui.Click(new Vector2(900, 1500));
        Assert.Null(ui.EventSystem.CurrentSelectedObject);
    }

    [Fact]
    public void DraggingPastTheThresholdDragsTheScrollViewAndCancelsTheButtonClick()
    {
        using var ui = new UiFixture();
        var view = ui.Box("view", 0, 0, 500, 500);
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        var content = new SceneObject("content", view.Transform).AddComponent<RectTransform>();
        // Anchored to the view's top edge and stretched to its width, the content is 2000 high in
        // a view of 500, which leaves room to scroll.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 2000), Vector2.Zero);
        scroll.Content = content;
        scroll.Horizontal = false;
        var button = ui.Box("button", 50, 50, 200, 100, content).SceneObject.AddComponent<Button>();
        var rt = (RectTransform)button.Transform;
        // Pins the button 50 below the content's top-left corner. The view's top is at y 500, so
        // the button covers x 50 to 250 and y 350 to 450, and the presses at (100, 400) land on
        // it.
        rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(200, 100), new Vector2(50, -50));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Host.Step();
        // a press that moves 5 pixels still clicks
        ui.Press(new Vector2(100, 400));
        ui.MoveTo(new Vector2(100, 405));
        ui.Release();
        Assert.Equal(1, clicks);
        // a drag of 200 pixels scrolls instead
        ui.DragMouse(new Vector2(100, 400), new Vector2(100, 600));
        Assert.Equal(1, clicks);
        // The limit lies below the 200 pixels dragged, so the content need not follow the whole
        // distance.
        Assert.True(content.AnchoredPosition.Y > 150, $"content at {content.AnchoredPosition}");
    }

    [Fact]
    public void MasksAndCanvasGroupsDecideWhatIsHit()
    {
        using var ui = new UiFixture();
        var mask = ui.Box("mask", 100, 100, 200, 200);
        mask.SceneObject.AddComponent<RectMask2D>();
        var inner = ui.Box("inner", 0, 0, 400, 400, mask.Transform); // pokes out of the mask
        var hits = new List<RaycastResult>();
        ui.EventSystem.RaycastAll(new Vector2(150, 150), hits);
        Assert.Same(inner.SceneObject, hits[0].SceneObject);
        // RaycastAll replaces what the list held: the earlier hit is gone when this call finds
        // nothing.
        ui.EventSystem.RaycastAll(new Vector2(350, 350), hits);
        Assert.Empty(hits); // outside the mask, though inside the inner rect
        var group = mask.SceneObject.AddComponent<CanvasGroup>();
        // The group sits on the mask but rules its children too, so both the mask and the inner
        // box stop being hit.
        group.BlocksRaycasts = false;
        ui.EventSystem.RaycastAll(new Vector2(150, 150), hits);
        Assert.Empty(hits);
        group.BlocksRaycasts = true;
        // Taking the inner box out of raycasting uncovers the mask behind it, which is then the
        // only hit.
        inner.RaycastTarget = false;
        ui.EventSystem.RaycastAll(new Vector2(150, 150), hits);
        Assert.Same(mask.SceneObject, Assert.Single(hits).SceneObject);
        // layer filtering for "is a UI layer touched"
        ui.EventSystem.RaycastAll(new Vector2(150, 150), hits, 1 << 5);
        Assert.Empty(hits);
    }

    [Fact]
    public void TheTopMostCanvasWinsAndADisabledRaycasterLetsTouchesThrough()
    {
        using var ui = new UiFixture();
        var below = ui.Box("below", 0, 0, 500, 500);
        var top = new SceneObject("top_canvas");
        top.AddComponent<RectTransform>();
        var topCanvas = top.AddComponent<Canvas>();
        topCanvas.SortingOrder = 5;
        var raycaster = top.AddComponent<GraphicRaycaster>();
        var above = ui.Box("above", 0, 0, 500, 500, top.Transform);
        ui.Host.Step();
        var hits = new List<RaycastResult>();
        ui.EventSystem.RaycastAll(new Vector2(10, 10), hits);
        // Hits are listed from the top-most down, and the canvas with order 5 comes before the
        // fixture's own.
        Assert.Equal([above.SceneObject, below.SceneObject], hits.Select(h => h.SceneObject));
        // The new order counts for the very next raycast, without a step in between.
        topCanvas.SortingOrder = -5;
        ui.EventSystem.RaycastAll(new Vector2(10, 10), hits);
        Assert.Same(below.SceneObject, hits[0].SceneObject);
        // Without its raycaster the upper canvas offers no hits at all, even though its box is
        // still there.
        raycaster.Enabled = false;
        ui.EventSystem.RaycastAll(new Vector2(10, 10), hits);
        Assert.Same(below.SceneObject, Assert.Single(hits).SceneObject);
    }

    [Fact]
    public void APressedObjectCanHandTheReleaseToAnotherOnEnter()
    {
        using var ui = new UiFixture();
        var a = ui.Box("a", 0, 0, 100, 100).SceneObject.AddComponent<KeyLike>();
        var b = ui.Box("b", 100, 0, 100, 100).SceneObject.AddComponent<KeyLike>();
        ui.Press(new Vector2(50, 50));
        // Leaving a cancels its press. Entering b while the pointer is down makes b the pressed
        // object, so the release goes to b and finishes there.
        ui.MoveTo(new Vector2(150, 50));
        ui.Release();
        Assert.Equal(["start", "cancel"], a.Log);
        Assert.Equal(["start", "finish"], b.Log);
        // After the release the pointer no longer counts as over the UI, although it was last
        // above b.
        Assert.False(ui.EventSystem.IsPointerOverUi());
    }

    /// <summary>
    /// Behaves like a key of an on-screen keyboard that a finger can slide onto. _clicking is true
    /// from a start until its finish or cancel, so an up or exit without a running press logs
    /// nothing. Setting PointerPress on entry is what directs the later release to this object.
    /// </summary>
    private sealed class KeyLike : SceneComponent, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Log = new();
        private bool _clicking;
        public void OnPointerDown(PointerEventData e) { e.Use(); Start("start"); }
        public void OnPointerUp(PointerEventData e) { e.Use(); if (_clicking) { _clicking = false; Log.Add("finish"); } }
        public void OnPointerExit(PointerEventData e) { e.Use(); if (_clicking) { _clicking = false; Log.Add("cancel"); } }
        public void OnPointerEnter(PointerEventData e)
        {
            // Plain hovering, or a press that began on no object, must not start this one.
            if (!e.IsPressed || e.PointerPress is null) return;
            e.PointerPress = SceneObject;
            e.Use();
            Start("start");
        }
        /// <summary>
        /// Overloads the lifecycle method Start rather than overriding it, so the engine does not
        /// call it. The guard keeps a second start during one press out of the log.
        /// </summary>
        private void Start(string what) { if (_clicking) return; _clicking = true; Log.Add(what); }
    }

    [Fact]
    public void ToggleSliderAndScrollbarFollowThePointer()
    {
        using var ui = new UiFixture();
        var toggle = ui.Box("toggle", 0, 0, 100, 100).SceneObject.AddComponent<Toggle>();
        var check = ui.Box("check", 10, 10, 80, 80, toggle.Transform);
        toggle.Graphic = check;
        // Starts as null, so the later check fails if the listener was never called.
        bool? seen = null;
        toggle.OnValueChanged.AddListener(v => seen = v);
        ui.Click(new Vector2(50, 50));
        Assert.True(toggle.IsOn);
        Assert.True(seen);
        Assert.True(check.Enabled);

        var track = ui.Box("slider", 200, 0, 400, 40);
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.MinValue = 0; slider.MaxValue = 10; slider.WholeNumbers = true;
        var fill = new SceneObject("fill", track.Transform).AddComponent<RectTransform>();
        slider.FillRect = fill;
        ui.Click(new Vector2(332, 20)); // 33% along: 3.3 rounds to 3
        Assert.Equal(3, slider.Value);
        // The fill's right anchor is the value's share of the range: 3 / 10 = 0.3.
        Assert.Equal(0.3f, fill.AnchorMax.X, 3);
        // only a real change notifies: the same value, or one that rounds to it, does not
        int notified = 0;
        slider.OnValueChanged.AddListener(_ => notified++);
        slider.Value = 3;
        // Rounds to 3, the current value, so no notification is due.
        slider.Value = 3.2f;
        Assert.Equal(0, notified);
        slider.Value = 4;
        Assert.Equal(1, notified);

        var bar = ui.Box("bar", 700, 0, 40, 1000);
        var scrollbar = bar.SceneObject.AddComponent<Scrollbar>();
        scrollbar.Direction = ScrollbarDirection.BottomToTop;
        var handle = new SceneObject("handle", bar.Transform).AddComponent<RectTransform>();
        scrollbar.HandleRect = handle;
        scrollbar.Size = 0.2f;
        // The bar is 1000 high, so y 900 lies in its top fifth, the part that a handle of size 0.2
        // covers at value 1.
        ui.Click(new Vector2(720, 900));
        Assert.Equal(1f, scrollbar.Value, 3);
        // The handle's lower edge is value * (1 - size) = 1 * 0.8.
        Assert.Equal(0.8f, handle.AnchorMin.Y, 3);
    }
}
