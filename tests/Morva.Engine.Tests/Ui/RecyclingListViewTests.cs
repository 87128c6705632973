/*
 * Scrolls a recycling list over many rows of fixed height and checks that it keeps few cell
 * objects, sets them at their rows and reports scrolls and drags. Make builds the fixture, a
 * masked list and a row template, and gives the list a delegate that answers for count, size and
 * cells. The delegate writes the data index into the cell it fills, so a test can tell which row a
 * cell stands for.
 */
using System.Numerics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Engine.Tests.Ui;

[Collection("Engine")]
public class RecyclingListViewTests
{
    private sealed class Row : SceneComponent
    {
        public int Index = -1;
    }

    private sealed class Rows(Row template, int count, Func<int, float> size) : IRecyclingListDelegate
    {
        public int Created;
        public int GetNumberOfCells(RecyclingListView list) => count;
        public float GetCellSize(RecyclingListView list, int dataIndex) => size(dataIndex);
        public Component GetCell(RecyclingListView list, int dataIndex, int cellIndex)
        {
            var row = list.GetCellView(template);
            // Has to run before the index is written: a new clone still holds -1, while a reused
            // cell holds the number of an earlier row, so this counts instantiations.
            if (row.Index < 0 && row.SceneObject.Name.EndsWith("(Clone)")) Created++;
            row.Index = dataIndex;
            return row;
        }
    }

    private static (UiFixture, RecyclingListView, Rows) Make(int count = 10_000, float rowHeight = 100)
    {
        var ui = new UiFixture();
        var listRect = ui.Rect("list", 0, 0, 600, 1000);
        listRect.SceneObject.AddComponent<RectMask2D>();
        listRect.SceneObject.AddComponent<Image>();
        var list = listRect.SceneObject.AddComponent<RecyclingListView>();
        list.Spacing = 10;
        Row template;
        using (TemplateScope.Begin())
        {
            var t = new SceneObject("row");
            t.AddComponent<RectTransform>();
            t.AddComponent<Image>();
            template = t.AddComponent<Row>();
        }
        var rows = new Rows(template, count, _ => rowHeight);
        list.Delegate = rows;
        ui.Host.Step();
        return (ui, list, rows);
    }

    [Fact]
    public void OnlyVisibleRowsExistWhileScrollingTenThousandRows()
    {
        var (ui, list, rows) = Make();
        using var _ = ui;
        Assert.Equal(10_000, list.NumberOfCells);
        // A row takes 100 plus 10 of spacing, and the last one has no spacing after it, which
        // makes 1,099,990.
        Assert.Equal(10_000 * 110 - 10, list.ContentSize);
        // 1000 / 110 is 9.09, rounded up to 10, plus one for a row cut at the edge: 11. The loop
        // below allows two more.
        int visible = (int)MathF.Ceiling(1000 / 110f) + 1;
        Assert.InRange(list.ActiveCellCount, 1, visible);
        for (int step = 0; step < 300; step++)
        {
            // 300 steps of 3,700 add up to 1,110,000, more than the whole content, so the loop
            // also proves that the position stops at ScrollSize.
            list.ScrollPosition += 3_700;
            Assert.InRange(list.ActiveCellCount, 1, visible + 2);
            var first = list.GetCellAt(list.FirstVisibleIndex) as Row;
            Assert.Equal(list.FirstVisibleIndex, first!.Index);
        }
        Assert.Equal(list.ScrollSize, list.ScrollPosition);
        Assert.Equal(9_999, list.LastVisibleIndex);
        Assert.InRange(rows.Created, 1, visible + 2); // cells are reused, never made per row
    }

    [Fact]
    public void CellsSitAtTheirRowsAndJumpsLandOnAnIndex()
    {
        var (ui, list, _) = Make(100);
        using var _ = ui;
        list.JumpToDataIndex(50);
        Assert.Equal(50 * 110, list.ScrollPosition);
        Assert.Equal(50, list.FirstVisibleIndex);
        var cell = (RectTransform)list.GetCellAt(50)!.Transform;
        var listTop = ((RectTransform)list.Transform).GetWorldCorners()[1].Y;
        Assert.Equal(listTop, cell.GetWorldCorners()[1].Y, 2);
        // With both offsets at 1 the end of the last row meets the end of the view: 10,990 - 1,000
        // = 9,990, the end of the scroll range.
        list.JumpToDataIndex(99, scrollerOffset: 1, cellOffset: 1);
        Assert.Equal(list.ScrollSize, list.ScrollPosition);
        list.ReloadData(0);
        Assert.Equal(0, list.ScrollPosition);
        Assert.Equal(0, list.FirstVisibleIndex);
    }

    [Fact]
    public void DraggingScrollsAndReportsTheScrollAndTheDrag()
    {
        var (ui, list, _) = Make(100);
        using var _ = ui;
        var log = new List<string>();
        float lastPosition = 0;
        list.DragBegan += _ => log.Add("began");
        list.DragEnded += _ => log.Add("ended");
        list.Scrolled = (_, _, p) => lastPosition = p;
        ui.DragMouse(new Vector2(300, 200), new Vector2(300, 700));
        Assert.Equal(["began", "ended"], log);
        // The pointer moves up by 500; asking for just over 400 leaves room for the distance spent
        // before the drag begins. At 400 the first visible row is 400 / 110, so index 3.
        Assert.True(lastPosition > 400, $"scrolled to {lastPosition}");
        Assert.True(list.FirstVisibleIndex >= 3);
        // pulled past the start the position goes negative, and springs back
        list.ScrollPosition = 0;
        ui.Press(new Vector2(300, 700));
        for (int i = 1; i <= 5; i++) ui.MoveTo(new Vector2(300, 700 - 40 * i));
        Assert.True(list.ScrollPosition < 0, $"pulled to {list.ScrollPosition}");
        ui.Release();
        ui.Host.StepSeconds(1.5f);
        Assert.Equal(0, list.ScrollPosition, 0);
    }
}
