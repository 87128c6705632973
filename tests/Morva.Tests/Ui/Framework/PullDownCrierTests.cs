/*
 * Drives ScrollerPullDownCrier with simulated pointer drags on a real list and checks which events
 * it reports and in what order. Rig builds the canvas, list and crier, fills the list and writes
 * each event's name into Events, which the tests count or compare. A pull reports start, then
 * primed and ticks if it goes far enough, and ends with either finished or cancelled. Drag leaves
 * the pointer pressed, so a test must call Canvas.Release itself to end the pull.
 */
using System.Numerics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Ui.Framework.Scrollers;

namespace Morva.Tests.Ui.Framework;

// the list item base, not the app's data namespace
using Data = Morva.Ui.Framework.Scrollers.Data;

[Collection("Engine")]
public class PullDownCrierTests
{
    private sealed class Row : CellView
    {
        /// <summary>
        /// Rows show nothing from their data, since the tests look only at the scroll position and
        /// the events.
        /// </summary>
        public override void SetData(Data data)
        {
        }
    }

    private sealed class Rig : IDisposable
    {
        public readonly ScreenRig Screen = new();
        public readonly TestCanvas Canvas;
        public readonly RecyclingListView List;
        public readonly ScrollerPullDownCrier Crier;
        public readonly List<string> Events = new();
        public int ScreenHandlerCalls;

        public Rig()
        {
            Canvas = new TestCanvas(Screen.Host);
            Row template;
            using (TemplateScope.Begin())
            {
                var o = new SceneObject("row");
                o.AddComponent<RectTransform>().SizeDelta = new Vector2(600, 100);
                o.AddComponent<Image>();
                template = o.AddComponent<Row>();
            }
            // List, handler and crier are created in one batch, so the handler assigned in the
            // middle is already there when the crier wakes.
            using (Screen.Host.Scene.BeginCreationBatch())
            {
                var rt = Canvas.Place("list", 0, 0, 600, 1000);
                rt.SceneObject.AddComponent<RectMask2D>();
                List = rt.SceneObject.AddComponent<RecyclingListView>();
                // the screen's own handler, set before the crier wakes
                List.Scrolled = (_, _, _) => ScreenHandlerCalls++;
                Crier = rt.SceneObject.AddComponent<ScrollerPullDownCrier>();
            }
            // 50 rows from a template 100 units high come to 5000 units, against a list 1000 high,
            // so there is room to scroll down as well as to pull.
            new SimpleScrollerDelegate<Data>(List, template).Set(Enumerable.Range(0, 50).Select(_ => new Data()).ToList());
            Crier.OnPullDownStart.Subscribe(() => Events.Add("start"));
            Crier.OnPullDownPrimed.Subscribe(() => Events.Add("primed"));
            Crier.OnPullDownTick.Subscribe(_ => Events.Add("tick"));
            Crier.OnPullDownCancelled.Subscribe(() => Events.Add("cancelled"));
            Crier.OnPullDownFinished.Subscribe(() => Events.Add("finished"));
            Screen.Host.Step();
        }

        /// <summary>Drags from the list's middle down to the pointer offsets given, one frame each.</summary>
        public void Drag(params float[] downBy)
        {
            var start = new Vector2(300, 700);
            Canvas.Press(start);
            // Each offset is measured from the press point, not from the previous move, and y
            // grows upwards: 140 puts the pointer at (300, 560), and a later 20 moves it back up
            // to (300, 680).
            foreach (var d in downBy) Canvas.MoveTo(start - new Vector2(0, d));
        }

        public int Count(string e) => Events.Count(x => x == e);

        public void Dispose() => Screen.Dispose();
    }

    [Fact]
    public void A_pull_past_the_threshold_primes_once_ticks_while_past_it_and_finishes_once_at_release()
    {
        using var rig = new Rig();
        rig.Drag(10, 30, 60, 100, 140);
        // The scroll position is negative while the list is pulled down beyond its top.
        Assert.True(rig.List.ScrollPosition <= -25f, $"pulled to {rig.List.ScrollPosition}");
        Assert.Equal(1, rig.Count("start"));
        Assert.Equal(1, rig.Count("primed"));
        int ticks = rig.Count("tick");
        // The upper bound is the number of moves in the drag, so a tick cannot be reported more
        // than once per move.
        Assert.InRange(ticks, 1, 5);
        rig.Canvas.Release();
        Assert.Equal(1, rig.Count("finished"));
        Assert.Equal(0, rig.Count("cancelled"));
        rig.Screen.Host.Step(60); // the list springs back: nothing more is reported
        Assert.Equal(1, rig.Count("finished"));
        Assert.Equal(ticks, rig.Count("tick"));
        Assert.True(rig.ScreenHandlerCalls > 0, "the screen's own scroll handler still runs");

        // The whole pull is repeated on the same rig to show that a finished pull leaves the crier
        // ready to report a new one from the start.
        rig.Events.Clear();
        rig.Drag(10, 30, 60, 100, 140);
        rig.Canvas.Release();
        // Only the first two events are compared in order, because the number of ticks that follow
        // is not fixed.
        Assert.Equal(["start", "primed"], rig.Events.Take(2));
        Assert.Equal(1, rig.Count("finished"));
    }

    [Fact]
    public void Coming_back_above_the_lip_cancels_at_once_and_the_release_adds_nothing()
    {
        using var rig = new Rig();
        rig.Drag(10, 60, 140, 60, 20, 0);
        Assert.Equal(1, rig.Count("primed"));
        Assert.Equal(1, rig.Count("cancelled"));
        // Checked while the pointer is still down, so the cancel must come from the movement back
        // up and not from the release.
        Assert.Equal("cancelled", rig.Events[^1]);
        rig.Canvas.Release();
        Assert.Equal(1, rig.Count("cancelled"));
        Assert.Equal(0, rig.Count("finished"));
    }

    [Fact]
    public void A_drag_that_never_primes_is_cancelled_at_release_and_one_begun_down_the_list_reports_nothing()
    {
        using var rig = new Rig();
        // A pull of 30 is enough to start but not to prime, so the release reports cancelled and
        // never finished.
        rig.Drag(10, 20, 30);
        rig.Canvas.Release();
        Assert.Equal(["start", "cancelled"], rig.Events);

        rig.Screen.Host.Step(60);
        rig.Events.Clear();
        // The drag now begins with the list scrolled down a little. It still reaches 140, as far
        // as pulls that prime elsewhere in this class, so the silence comes from where the drag
        // began.
        rig.List.ScrollPosition = 6f;
        rig.Drag(10, 60, 140);
        rig.Canvas.Release();
        Assert.Empty(rig.Events);
    }
}
