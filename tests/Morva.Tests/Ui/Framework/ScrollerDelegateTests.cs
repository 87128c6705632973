/*
 * Runs four scroller delegates (simple, case, self-describing and ad hoc) against a
 * RecyclingListView. Make wraps each kind in the same three functions, so one theory can fill,
 * jump and empty all of them, while the other tests call GetCellSize and GetCell directly for the
 * rules that differ between kinds. Items carry a number and RowCell keeps the item it was given,
 * so Shown can read back which rows are on screen. A delegate is built on its list first and
 * filled with Set afterwards.
 */
using System.Numerics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Ui.Framework.Scrollers;

namespace Morva.Tests.Ui.Framework;

// the list item base, not the app's data namespace
using Data = Morva.Ui.Framework.Scrollers.Data;

[Collection("Engine")]
public class ScrollerDelegateTests
{
    internal sealed class Item : Data
    {
        public Item(int n) => N = n;
        public int N { get; }
    }

    internal sealed class Header : Data
    {
    }

    internal sealed class RowCell : CellView
    {
        public Data? Shown;
        public override void SetData(Data data) => Shown = data;
    }

    private const int RowHeight = 100;

    /// <summary>
    /// The default height equals RowHeight because the simple and self-describing kinds take the
    /// row height from this cell, while the other two get it from a function. All four then share
    /// the same geometry.
    /// </summary>
    private static RowCell Cell(string name = "row", float height = RowHeight)
    {
        using (TemplateScope.Begin())
        {
            var o = new SceneObject(name);
            o.AddComponent<RectTransform>().SizeDelta = new Vector2(600, height);
            return o.AddComponent<RowCell>();
        }
    }

    /// <summary>
    /// The view is 1000 high, so exactly ten rows of 100 fit; the expected rows 0 to 9 come from
    /// that.
    /// </summary>
    private static RecyclingListView List(ScreenRig rig)
    {
        var canvas = new TestCanvas(rig.Host);
        var rt = canvas.Place("list", 0, 0, 600, 1000, touchable: false);
        rt.SceneObject.AddComponent<RectMask2D>();
        return rt.SceneObject.AddComponent<RecyclingListView>();
    }

    /// <summary>A delegate of each kind behind one face: fill with n items, jump, count.</summary>
    private sealed record Kind(Action<int> Fill, Action<int, float, float> GoTo, Func<int> Length);

    private static Kind Make(string kind, RecyclingListView list)
    {
        var cell = Cell();
        static List<Data> Items(int n) => Enumerable.Range(0, n).Select(i => (Data)new Item(i)).ToList();
        switch (kind)
        {
            case "simple":
            {
                var d = new SimpleScrollerDelegate<Item>(list, cell);
                return new Kind(n => d.Set(Enumerable.Range(0, n).Select(i => new Item(i)).ToList()), d.GoTo, () => d.Length);
            }
            case "case":
            {
                // With no typed case after it, the default case serves every item. Its cell
                // function only picks the view and the item reaches the cell without its help,
                // whereas the ad hoc function below calls SetData itself.
                var d = new CaseScrollerDelegate(list, new CaseScrollerDelegate.Case(null, (_, _) => RowHeight, (_, l) => l.GetCellView(cell)));
                return new Kind(n => d.Set(Items(n)), d.GoTo, () => d.Length);
            }
            case "self":
            {
                var d = new SelfDescribingScrollerDelegate(list);
                return new Kind(n => d.Set(Items(n).Select(item => new CellSessionPair(cell, item)).ToList()), d.GoTo, () => d.Length);
            }
            default:
            {
                var d = new AdHocScrollerDelegate(list, (_, _) => RowHeight, (item, l) =>
                {
                    var c = l.GetCellView(cell);
                    c.SetData(item);
                    return c;
                });
                return new Kind(n => d.Set(Items(n)), d.GoTo, () => d.Length);
            }
        }
    }

    /// <summary>
    /// Sorted, so the order in which the list keeps its active cells does not matter.
    /// </summary>
    private static int[] Shown(RecyclingListView list) =>
        list.ActiveCells.Select(c => ((Item)((RowCell)c).Shown!).N).OrderBy(n => n).ToArray();

    [Theory]
    [InlineData("simple")]
    [InlineData("case")]
    [InlineData("self")]
    [InlineData("adhoc")]
    public void A_thousand_items_reload_jump_within_bounds_and_an_empty_list_clears_the_rows(string kind)
    {
        using var rig = new ScreenRig();
        var list = List(rig);
        var d = Make(kind, list);
        Assert.Equal(0, d.Length());
        d.Fill(1000);
        rig.Host.Step();
        Assert.Equal(1000, d.Length());
        Assert.Equal(1000, list.NumberOfCells);
        Assert.Equal(Enumerable.Range(0, 10).ToArray(), Shown(list));

        d.GoTo(500, 0f, 0.5f); // from the start: the cell offset is not used
        Assert.Equal(500, list.FirstVisibleIndex);
        Assert.Equal(500 * RowHeight, list.ScrollPosition, 1);

        // Item 999 starts at 99900, but the content is 100000 high and the view 1000, so the
        // position stops at 99000.
        d.GoTo(5000, 0f, 0f); // beyond the end: the last item
        Assert.Equal(999, list.LastVisibleIndex);
        float atEnd = list.ScrollPosition;
        // A negative index counts from the end: -1 is item 999. Here the cell offset does count,
        // but a row further is still past the furthest position, so nothing moves.
        d.GoTo(-1, 0f, 1f);
        Assert.Equal(atEnd, list.ScrollPosition, 1);
        d.GoTo(-5000, 0f, 1f); // before the start: the first item
        Assert.Equal(0f, list.ScrollPosition, 1);
        // -1000 is exactly item 0, so half a row is added and the position is 50. The -5000 above
        // fell outside the list and got 0 although its offset was a whole row.
        d.GoTo(-1000, 0f, 0.5f);
        Assert.Equal(0.5f * RowHeight, list.ScrollPosition, 1);

        // a shorter list after scrolling far: only its own items are asked for
        d.GoTo(900, 0f, 0f);
        // No frame is run before the checks, so Set must replace the rows and bring the position
        // back from 90000 by itself.
        d.Fill(3);
        Assert.Equal(new[] { 0, 1, 2 }, Shown(list));
        Assert.Equal(0f, list.ScrollPosition);

        d.Fill(0);
        Assert.Equal(0, list.NumberOfCells);
        Assert.Equal(0, list.ActiveCellCount);
        d.GoTo(3, 0f, 0f); // nothing to jump to
        rig.Host.Step();
        Assert.Equal(0, list.ActiveCellCount);
    }

    [Fact]
    public void Cases_follow_the_exact_item_type_and_fall_back_to_the_default_per_function()
    {
        using var rig = new ScreenRig();
        var list = List(rig);
        var rowCell = Cell("row");
        var headerCell = Cell("header", 300);
        // The first case is the default, and each missing function is looked up there separately:
        // a Header gets its height, 50, from the default but its cell from its own case.
        var d = new CaseScrollerDelegate(list,
            new CaseScrollerDelegate.Case(null, (_, _) => 50, (_, l) => l.GetCellView(rowCell)),
            new CaseScrollerDelegate.TypedCase<Header>(null, (h, l) => l.GetCellView(headerCell)));
        var header = new Header();
        d.Set([header, new Item(1)]);
        Assert.Equal(50, d.GetCellSize(list, 0)); // the header's case has no size function
        var cell = (RowCell)d.GetCell(list, 0, 0);
        Assert.Equal("header", cell.SceneObject.Name.Replace("(Clone)", ""));
        Assert.Same(header, cell.Shown);
        Assert.Equal("row", ((RowCell)d.GetCell(list, 1, 1)).SceneObject.Name.Replace("(Clone)", ""));

        // Two cases for one type would leave the choice open, so the constructor throws.
        Assert.Throws<ArgumentException>(() => new CaseScrollerDelegate(list, CaseScrollerDelegate.EmptyCase,
            new CaseScrollerDelegate.TypedCase<Item>((_, _) => 1, null), new CaseScrollerDelegate.TypedCase<Item>((_, _) => 2, null)));
    }

    [Fact]
    public void A_self_describing_list_takes_each_rows_height_and_answers_nothing_outside_its_rows()
    {
        using var rig = new ScreenRig();
        var list = List(rig);
        var d = new SelfDescribingScrollerDelegate(list);
        var tall = Cell("tall", 250);
        // Heights come from each pair's cell, 250 or 80, unless the pair brings a size function:
        // the third uses the tall cell too but answers 42.
        d.Set([new CellSessionPair(tall, new Item(0)), new CellSessionPair(Cell("short", 80), new Item(1)),
            new CellSessionPair(tall, new Item(2), null, _ => 42f), new CellSessionPair(tall, new Item(3))]);
        Assert.Equal(new[] { 250f, 80f, 42f, 250f }, Enumerable.Range(0, 4).Select(i => d.GetCellSize(list, i)));
        Assert.Equal(0f, d.GetCellSize(list, 4));
        Assert.Null(d.GetCell(list, 7, 0));

        d.GoTo(10, 0f, 0.5f);
        float last = list.ScrollPosition;
        d.GoTo(3, 0f, 0f);
        Assert.Equal(last, list.ScrollPosition);
    }

    [Fact]
    public void A_simple_list_sizes_rows_by_the_cells_layout_element_when_it_has_one()
    {
        using var rig = new ScreenRig();
        var list = List(rig);
        var cell = Cell("row", 120);
        var d = new SimpleScrollerDelegate<Item>(list, cell);
        Assert.Equal(0f, d.GetCellSize(list, 0));
        d.Set([new Item(0)]);
        Assert.Equal(120f, d.GetCellSize(list, 0));
        // Added after the delegate was built and had already answered 120, so the height must be
        // read from the cell afresh.
        cell.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 175;
        Assert.Equal(175f, d.GetCellSize(list, 0));
    }
}
