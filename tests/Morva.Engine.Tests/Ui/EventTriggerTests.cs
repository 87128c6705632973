/*
 * Checks how EventTrigger hands pointer events to its list of entries. Entry builds an entry whose
 * callback appends a name to a log, so the first two tests can compare which callbacks ran, and in
 * what order, after mouse input simulated through UiFixture. The third test instead instantiates a
 * template and calls the copy's handler directly, with no pointer input at all.
 */
using System.Numerics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Engine.Tests.Ui;

[Collection("Engine")]
public class EventTriggerTests
{
    private static EventTriggerEntry Entry(EventTriggerType id, List<string> log, string name)
    {
        var entry = new EventTriggerEntry { EventId = id };
        entry.Callback.AddListener(_ => log.Add(name));
        return entry;
    }

    [Fact]
    public void A_click_runs_the_entries_of_each_event_in_list_order()
    {
        using var ui = new UiFixture();
        var trigger = ui.Box("pad", 100, 100, 200, 80).SceneObject.AddComponent<EventTrigger>();
        var log = new List<string>();
        // The click entry is added first yet logged last: the press comes before the click, and
        // list order only decides between the two PointerDown entries. The Scroll entry stays
        // silent.
        trigger.Triggers.Add(Entry(EventTriggerType.PointerClick, log, "click"));
        trigger.Triggers.Add(Entry(EventTriggerType.PointerDown, log, "down"));
        trigger.Triggers.Add(Entry(EventTriggerType.PointerDown, log, "down again"));
        trigger.Triggers.Add(Entry(EventTriggerType.Scroll, log, "scroll"));
        ui.Click(new Vector2(150, 130));
        Assert.Equal(["down", "down again", "click"], log);

        // The log already holds three names, so a count still at 3 shows that the disabled trigger
        // ran no entry.
        trigger.Enabled = false;
        ui.Click(new Vector2(150, 130));
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void A_trigger_inside_a_scroll_view_takes_the_drag_for_itself()
    {
        using var ui = new UiFixture();
        var view = ui.Box("view", 0, 0, 500, 500);
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        var content = new SceneObject("content", view.Transform).AddComponent<RectTransform>();
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 2000), Vector2.Zero);
        scroll.Content = content;
        var pad = ui.Box("pad", 0, 0, 500, 2000, content);
        var trigger = pad.SceneObject.AddComponent<EventTrigger>();
        var log = new List<string>();
        trigger.Triggers.Add(Entry(EventTriggerType.BeginDrag, log, "begin"));
        trigger.Triggers.Add(Entry(EventTriggerType.EndDrag, log, "end"));
        ui.Host.Step();
        // Read after a step, so that settling in the first frame is not mistaken for movement by
        // the drag.
        var before = content.AnchoredPosition;
        ui.DragMouse(new Vector2(100, 200), new Vector2(100, 400));
        Assert.Equal(["begin", "end"], log);
        Assert.Equal(before, content.AnchoredPosition);
    }

    [Fact]
    public void A_copied_trigger_has_its_own_copy_of_the_entries()
    {
        using var ui = new UiFixture();
        SceneObject proto;
        using (TemplateScope.Begin())
        {
            proto = new SceneObject("pad");
            var t = proto.AddComponent<EventTrigger>();
            var entry = new EventTriggerEntry { EventId = EventTriggerType.PointerEnter };
            t.Triggers.Add(entry);
        }
        var copy = EngineObject.Instantiate(proto).GetComponent<EventTrigger>()!;
        Assert.Equal(EventTriggerType.PointerEnter, Assert.Single(copy.Triggers).EventId);
        // With a shared entry, the listener added to the copy below would also be attached to the
        // prototype.
        Assert.NotSame(proto.GetComponent<EventTrigger>()!.Triggers[0], copy.Triggers[0]);
        int entered = 0;
        copy.Triggers[0].Callback.AddListener(_ => entered++);
        copy.OnPointerEnter(new PointerEventData(ui.EventSystem));
        Assert.Equal(1, entered);
    }
}
