/*
 * Checks the helpers that place, measure and query UI rectangles, and those that work with text,
 * pointer taps and event triggers. Most tests open a ResolverTestScene for their duration and
 * build small trees through Rect; the event-trigger test uses a bare HeadlessHost instead.
 * Expected numbers follow from the sizes given to Rect, with rectangle coordinates measured from
 * the centre.
 */
using System.Numerics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Tests.Foundation;

[Collection("Engine")]
public class UiHelperTests
{
    /// <summary>
    /// A null parent makes a root object. The size goes into SizeDelta, which equals the real size
    /// only while the anchors coincide; for stretched anchors it is added to the anchored span.
    /// </summary>
    private static RectTransform Rect(string name, Transform? parent, Vector2 size)
    {
        var o = parent is null ? new SceneObject(name) : new SceneObject(name, parent);
        var r = o.AddComponent<RectTransform>();
        r.SizeDelta = size;
        return r;
    }

    [Fact]
    public void Pooled_rectangles_are_centred_in_their_parent_respecting_their_anchors()
    {
        using var s = new ResolverTestScene();
        var parent = Rect("parent", null, new Vector2(400, 300));
        var stretched = Rect("stretched", parent, new Vector2(10, 10));
        // Anchors stretch across the full width but meet at half height, so only the horizontal
        // axis follows the parent.
        stretched.AnchorMin = new Vector2(0, 0.5f);
        stretched.AnchorMax = new Vector2(1, 0.5f);
        stretched.LocalPosition = new Vector3(30, 40, 0);
        stretched.ZeroLocalPositionRespectingAnchors();
        // Y is masked out because only the stretched axis must end with zero offsets. With both X
        // offsets at 0 the width equals the parent's 400, and the earlier position (30, 40) is
        // gone.
        Assert.Equal(Vector2.Zero, stretched.OffsetMin with { Y = 0 });
        Assert.Equal(0f, stretched.OffsetMin.X);
        Assert.Equal(0f, stretched.OffsetMax.X);
        Assert.Equal(400f, stretched.Rect.Width);

        var point = Rect("point", parent, new Vector2(10, 10));
        point.ZeroLocalPositionRespectingAnchors();
        // With its anchors left as created, the rectangle does not keep its 10 by 10 size: the
        // offsets span 200 across and 0 in height, centred on the anchor.
        Assert.Equal(new Vector2(-100, 0), point.OffsetMin);
        Assert.Equal(new Vector2(100, 0), point.OffsetMax);

        // An object without a RectTransform has no anchors to respect, so just its local position
        // is zeroed.
        var plain = new SceneObject("plain", parent).Transform;
        plain.LocalPosition = Vector3.One;
        plain.ZeroLocalPositionRespectingAnchors();
        Assert.Equal(Vector3.Zero, plain.LocalPosition);
    }

    [Fact]
    public void PanelZero_fills_a_stretched_parent_and_resets_the_pose()
    {
        using var s = new ResolverTestScene();
        var parent = Rect("parent", null, new Vector2(400, 300));
        var panel = Rect("panel", parent, new Vector2(10, 10));
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        panel.LocalScale = new Vector3(3);
        panel.PanelZero();
        // Centred coordinates: half of 400 by 300 puts the lower corner at (-200, -150). The 10 by
        // 10 size and the scale of 3 must both be gone.
        Assert.Equal(new Morva.Engine.Rect(-200, -150, 400, 300), panel.Rect);
        Assert.Equal(Vector3.One, panel.LocalScale);
        Assert.Equal(Vector3.Zero, panel.LocalPosition);
    }

    [Fact]
    public void Rectangle_geometry_helpers()
    {
        using var s = new ResolverTestScene();
        var r = Rect("r", null, new Vector2(100, 50));
        r.Position = new Vector3(10, 20, 0);
        // 100 by 50 around (10, 20) spans x from -40 to 60 and y from -5 to 45.
        Assert.True(r.ContainsPoint(new Vector3(60, 45, 0), 0f)); // on the corner: bounds included
        Assert.False(r.ContainsPoint(new Vector3(61, 20, 0), 0f));
        // The last argument is a margin: x = 61 lies 1 outside the edge, which a margin of 2
        // admits.
        Assert.True(r.ContainsPoint(new Vector3(61, 20, 0), 2f));
        var bounds = r.GetWorldBounds();
        Assert.Equal(new Vector3(10, 20, 0), bounds.Center);
        Assert.Equal(new Vector3(100, 50, 0), bounds.Size);
        Assert.Equal(new Vector2(0, 0), r.GetAnchorDelta());
        // One coordinate is fixed by the edge and the other is random, so just the fixed one is
        // compared. Points are local: the left edge is at -50 although the rectangle stands at x =
        // 10.
        Assert.Equal(-50f, r.GetRandomPointOnEdge(Edge.Left).X);
        Assert.Equal(25f, r.GetRandomPointOnEdge(Edge.Top).Y);
        var inside = r.GetRandomPointWithin();
        Assert.InRange(inside.X, -50f, 50f);
        // The result points inwards from the edge, so the top gives down. A value outside the enum
        // gives zero instead of throwing.
        Assert.Equal(new Vector2(0, -1), TransformMore.GetAwayFromEdge(Edge.Top));
        Assert.Equal(new Vector2(1, 0), TransformMore.GetAwayFromEdge(Edge.Left));
        Assert.Equal(Vector2.Zero, TransformMore.GetAwayFromEdge((Edge)9));

        var copy = Rect("copy", null, new Vector2(1, 1));
        r.AnchoredPosition = new Vector2(5, 6);
        copy.copyValuesFrom(r, 10, 20);
        Assert.Equal(new Vector2(5, 6), copy.AnchoredPosition);
        // The two extra arguments enlarge the copied size: 100 + 10 by 50 + 20.
        Assert.Equal(new Vector2(110, 70), copy.Rect.Size);
    }

    [Fact]
    public void A_tap_counts_as_a_button_when_there_is_no_event_system()
    {
        using var s = new ResolverTestScene();
        // Without an event system the answer is true, so the later false comes from having one
        // with nothing hit.
        Assert.True(EngineMore.WasJustADamnedButton());
        new SceneObject("events").AddComponent<EventSystem>();
        s.Host.Step();
        Assert.NotNull(EventSystem.Current);
        Assert.False(EngineMore.WasJustADamnedButton()); // nothing under the pointer: a tap on the AR view
    }

    [Fact]
    public void Text_size_is_the_widest_laid_out_line_and_the_whole_height()
    {
        using var s = new ResolverTestScene();
        var o = new SceneObject("label");
        var rect = o.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(200, 400);
        var text = o.AddComponent<Text>();
        text.FontSize = 20;
        var one = EngineMore.GetTextSize("hello", text, rect);
        Assert.Equal(text.GetPreferredValues("hello", 200, 400), one);

        var content = "one two three four five six seven eight nine ten";
        var many = EngineMore.GetTextSize(content, text, rect);
        // The widest line may not pass the 200 available. Its exact width depends on where the
        // text wraps, so a range is checked.
        Assert.InRange(many.X, 1f, 200f);
        Assert.Equal(text.GetPreferredValues(content, 200, 400).Y, many.Y);
        // A single "|" gives the height of one line to compare with.
        Assert.True(many.Y > text.GetPreferredValues("|", 200, 400).Y); // it wraps
    }

    [Fact]
    public void Subscribing_to_an_event_trigger_adds_an_entry_that_runs_only_on_its_event()
    {
        using var host = new Morva.Engine.Hosting.HeadlessHost();
        var trigger = new SceneObject("pad").AddComponent<EventTrigger>();
        var events = new SceneObject("events").AddComponent<EventSystem>();
        var seen = new List<EventData>();
        trigger.Subscribe(EventTriggerType.PointerDown, seen.Add, blocks: true);
        Assert.Equal(EventTriggerType.PointerDown, Assert.Single(trigger.Triggers).EventId);
        var data = new PointerEventData(events);
        // A different event on the same trigger must leave the handler alone; otherwise the single
        // entry expected below would already be there.
        trigger.OnPointerUp(data);
        Assert.Empty(seen);
        trigger.OnPointerDown(data);
        Assert.Same(data, Assert.Single(seen));
    }
}
