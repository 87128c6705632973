using System.Numerics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Engine.Tests.Ui;

/// <summary>The main loop runs at 60 fps: once warm, a UI frame with a moving pointer must not allocate.</summary>
[Collection("Engine")]
public class FrameAllocationTests
{
    [Theory]
    [InlineData("hover")] // from one button to another every frame: exits, enters and tints
    [InlineData("drag")]  // a scroll view up and down: drag events, gestures, value-changed listeners
    [InlineData("text")]  // hovering while a label flips between two rich-text strings: relayout of what was laid out before
    public void AWarmFrameWithAMovingPointerAllocatesNothing(string mode)
    {
        bool dragging = mode == "drag";
        using var ui = new UiFixture(540, 960);
        var view = ui.Box("view", 0, 0, 540, 960);
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        scroll.Inertia = false;
        var content = new SceneObject("content", view.Transform).AddComponent<RectTransform>();
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 2000), Vector2.Zero);
        scroll.Content = content;
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.ChildForceExpandHeight = false;
        column.Spacing = 2;
        for (int i = 0; i < 12; i++)
        {
            var row = new SceneObject("row " + i, content).AddComponent<RectTransform>();
            row.SceneObject.AddComponent<Image>();
            row.SceneObject.AddComponent<HorizontalLayoutGroup>();
            new SceneObject("label", row).AddComponent<Text>().Content = "<b>Row</b> <color=#ff0000>" + i + "</color>";
            new SceneObject("button", row).AddComponent<Image>().SceneObject.AddComponent<Button>();
        }
        var label = content.GetChild(5).GetChild(0).SceneObject.GetComponent<Text>()!;
        string[] contents = ["a short label", "<size=20>a much</size> <i>longer</i> label\nover <color=red>two</color> lines"];
        var gestures = GestureRecognizer.Current!;
        int touching = 0, drags = 0, changes = 0;
        gestures.Touching += _ => touching++;
        gestures.Drag += _ => drags++;
        scroll.OnValueChanged.AddListener(_ => changes++);
        scroll.OnValueChanged.AddListener(_ => { });
        Tween.MoveTo(view.Transform, new Vector3(0, 0, 0), 1000f); // runs through the whole test
        ui.Host.Step(3);

        // a button in the right half of the first and of the second row (rows fill the width, button after label)
        var first = WorldCenter(content.GetChild(0).GetChild(1));
        var second = WorldCenter(content.GetChild(1).GetChild(1));
        int frame = 0;
        void Frame()
        {
            if (dragging) ui.Input.SetMousePosition(new Vector2(270, 480 + (frame % 2 == 0 ? 40 : -40)));
            else ui.Input.SetMousePosition(frame % 2 == 0 ? first : second);
            if (mode == "text") label.Content = contents[frame % 2];
            frame++;
            ui.Host.Step();
        }
        if (dragging)
        {
            ui.Press(new Vector2(270, 480));
            Assert.True(ui.Input.GetMouseButton(0));
        }
        for (int i = 0; i < 30; i++) Frame(); // lists and caches reach their size

        var button = content.GetChild(0).GetChild(1).SceneObject.GetComponent<Button>()!;
        int seenTouching = touching, seenDrags = drags, seenChanges = changes;
        // A one-off growth while other engines run on other threads can fall into the first window; a frame that
        // allocates every time shows in both windows.
        long allocated = 0;
        int measured = 0;
        for (int window = 0; window < 2; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) Frame();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            measured += 100;
            if (allocated == 0) break;
        }

        Assert.Equal(0, allocated);
        Assert.Equal(1, Tween.Count(view.Transform));
        if (dragging)
        {
            Assert.True(scroll.IsDragging);
            Assert.Equal(seenTouching + measured, touching);
            Assert.Equal(seenDrags + measured, drags);
            Assert.True(changes > seenChanges, "the content moved with the drag");
        }
        else
        {
            if (mode == "text") Assert.Contains(label.Layout.Glyphs, g => g.Italic && g.Codepoint == 'l'); // the tags were read
            Assert.False(button.IsPointerInside); // frame 130 leaves the pointer on the second button
            Assert.Same(content.GetChild(1).GetChild(1).SceneObject, ui.EventSystem.GetPointer(0)!.PointerEnter);
        }
    }

    private static Vector2 WorldCenter(Transform t)
    {
        var r = ((RectTransform)t).WorldRect;
        return new Vector2(r.Center.X, r.Center.Y);
    }
}
