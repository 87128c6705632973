/*
 * Checks the layout groups, the fitters and the rebuild that runs in a frame. Most tests build a
 * small tree with UiFixture, trigger layout either through LayoutRebuilder or with Host.Step, and
 * compare the resulting sizes and corner distances with values worked out by hand. The last test
 * has no hand-made values: it changes a larger Page, lets a frame update it, and compares the
 * outcome with a forced rebuild of the same tree.
 */
using System.Numerics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Engine.Tests.Ui;

[Collection("Engine")]
public class LayoutTests
{
    /// <summary>
    /// Arguments left at -1 make no demand, so a test names only the sizes it cares about and the
    /// group decides the rest.
    /// </summary>
    private static RectTransform Child(Transform parent, string name, float minH = -1, float prefH = -1, float flexH = -1, float prefW = -1)
    {
        var rt = new SceneObject(name, parent).AddComponent<RectTransform>();
        var e = rt.SceneObject.AddComponent<LayoutElement>();
        e.MinHeight = minH; e.PreferredHeight = prefH; e.FlexibleHeight = flexH; e.PreferredWidth = prefW;
        return rt;
    }

    /// <summary>
    /// World Y grows upwards and the corners run bottom left, top left, top right, so index 1 minus
    /// index 0 is the height, and parent minus child is the distance down from the top.
    /// </summary>
    private static (float Top, float Height) TopAndHeight(RectTransform parent, RectTransform child)
    {
        // distance from the parent's top edge to the child's top edge, and the child's height
        var p = parent.GetWorldCorners();
        var c = child.GetWorldCorners();
        return (p[1].Y - c[1].Y, c[1].Y - c[0].Y);
    }

    // a 300 high column, padding 10 top and 20 bottom, spacing 5; children prefer 50 and 70
    [Theory]
    [InlineData(true, true, false, 10, 122.5f, 137.5f, 142.5f)] // control + expand: the 145 left over split evenly
    [InlineData(true, false, false, 10, 50, 65, 70)]      // control, no expand, aligned top
    [InlineData(true, false, true, 155, 50, 210, 70)]     // control, no expand, aligned bottom: 300-20-125 = 155
    [InlineData(false, false, false, 10, 40, 55, 40)]     // sizes kept (40 each) and stacked
    public void VerticalGroupPaddingSpacingAndFlags(bool control, bool expand, bool alignBottom, float top1, float h1, float top2, float h2)
    {
        using var ui = new UiFixture();
        var column = ui.Rect("column", 0, 0, 200, 300);
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(5, 5, 10, 20);
        group.Spacing = 5;
        group.ChildControlHeight = control;
        group.ChildForceExpandHeight = expand;
        group.ChildAlignment = alignBottom ? TextAnchor.LowerLeft : TextAnchor.UpperLeft;
        var a = Child(column, "a", prefH: 50);
        var b = Child(column, "b", prefH: 70);
        // These sizes matter for the height only when the group does not control it: the second
        // child then starts at 10 + 40 + 5 = 55.
        a.SizeDelta = b.SizeDelta = new Vector2(40, 40);
        LayoutRebuilder.ForceRebuildLayoutImmediate(column);
        // With control and expand, 300 - 10 - 20 - 5 - 120 leaves 145, or 72.5 for each child: 50
        // becomes 122.5 and 70 becomes 142.5, and the second starts at 10 + 122.5 + 5 = 137.5. The
        // comparison is exact, with no tolerance.
        Assert.Equal((top1, h1), TopAndHeight(column, a));
        Assert.Equal((top2, h2), TopAndHeight(column, b));
        Assert.Equal(190, a.Rect.Width); // width controlled and expanded: 200 - 10 padding
    }

    [Fact]
    public void FlexibleChildrenShareWhatIsLeftAndInactiveOnesAreSkipped()
    {
        using var ui = new UiFixture();
        var row = ui.Rect("row", 0, 0, 600, 100);
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // Without forced expansion, the flexible widths alone decide how the spare space is
        // shared.
        group.ChildForceExpandWidth = false;
        var a = new SceneObject("a", row).AddComponent<RectTransform>();
        var ea = a.SceneObject.AddComponent<LayoutElement>(); ea.PreferredWidth = 100; ea.FlexibleWidth = 1;
        var b = new SceneObject("b", row).AddComponent<RectTransform>();
        var eb = b.SceneObject.AddComponent<LayoutElement>(); eb.PreferredWidth = 100; eb.FlexibleWidth = 3;
        var hidden = new SceneObject("hidden", row).AddComponent<RectTransform>();
        hidden.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 1000;
        hidden.SceneObject.SetActive(false);
        ui.Host.Step();
        // The visible two prefer 200 of the 600, and the remaining 400 is split 1 to 3: 100 + 100
        // and 100 + 300. Had the hidden child counted, nothing would be left to share.
        Assert.Equal(200, a.Rect.Width);
        Assert.Equal(400, b.Rect.Width);
        hidden.SceneObject.SetActive(true);
        ui.Host.Step();
        Assert.Equal(50, a.Rect.Width); // 1200 preferred in 600: every child gets half its preferred size
    }

    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 2, GridCorner.UpperLeft, 4, 220, 0)]   // item 4 is column 0, row 2
    [InlineData(GridConstraint.Flexible, 0, GridCorner.UpperLeft, 4, 110, 110)]         // 3 columns fit 340: column 1, row 1
    [InlineData(GridConstraint.FixedColumnCount, 2, GridCorner.UpperRight, 0, 0, 130)]  // two columns (210) start at the left; item 0 in the right one
    public void GridPlacesCellsFromItsCorner(GridConstraint constraint, int count, GridCorner corner, int item, float fromTop, float fromLeft)
    {
        using var ui = new UiFixture();
        var grid = ui.Rect("grid", 0, 0, 340, 500);
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 100);
        g.Spacing = new Vector2(10, 10);
        g.Constraint = constraint;
        // The Flexible case passes 0 and leaves the count untouched, as the columns then follow
        // from the width: three cells and two gaps take 320 of 340.
        if (count > 0) g.ConstraintCount = count;
        g.StartCorner = corner;
        var cells = Enumerable.Range(0, 6).Select(i => new SceneObject("c" + i, grid).AddComponent<RectTransform>()).ToArray();
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid);
        var p = grid.GetWorldCorners();
        var c = cells[item].GetWorldCorners();
        Assert.Equal(new Vector2(100, 100), cells[item].Rect.Size);
        Assert.Equal(fromTop, p[1].Y - c[1].Y, 3);
        // For the right-hand corner, fromLeft holds the distance from the grid's right edge
        // instead. The two columns end at 210, which leaves 340 - 210 = 130.
        if (corner == GridCorner.UpperRight) Assert.Equal(fromLeft, p[2].X - c[2].X, 3);
        else Assert.Equal(fromLeft, c[0].X - p[0].X, 3);
    }

    [Fact]
    public void ContentSizeFitterFollowsTheTextAndTheGroupAbove()
    {
        using var ui = new UiFixture();
        var column = ui.Rect("column", 0, 0, 300, 1000);
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        // Keeps the group from stretching the label, so that the label's height is its own
        // preferred one and can be compared with the line height.
        group.ChildForceExpandHeight = false;
        group.ChildControlHeight = true;
        var label = new SceneObject("label", column).AddComponent<Text>();
        label.Content = "one";
        var fitter = column.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        ui.Host.Step();
        float oneLine = column.Rect.Height;
        Assert.Equal(label.LineHeight, oneLine, 2);
        label.Content = "one\ntwo\nthree";
        // One frame has to carry the new text all the way up: the label's preferred height
        // changes, the group sums it, and the fitter resizes the column.
        ui.Host.Step();
        Assert.Equal(3 * label.LineHeight, column.Rect.Height, 2);
        Assert.Equal(3 * label.LineHeight, label.RectTransform.Rect.Height, 2);
    }

    [Theory]
    [InlineData(AspectMode.WidthControlsHeight, 2f, 400, 200)]
    [InlineData(AspectMode.HeightControlsWidth, 2f, 200, 100)]
    [InlineData(AspectMode.FitInParent, 1f, 500, 500)]
    [InlineData(AspectMode.EnvelopeParent, 1f, 800, 800)]
    public void AspectRatioFitterModes(AspectMode mode, float ratio, float w, float h)
    {
        using var ui = new UiFixture();
        var parent = ui.Rect("parent", 0, 0, 800, 500);
        var child = new SceneObject("child", parent).AddComponent<RectTransform>();
        // The starting size supplies the side that controls the other: width 400 gives height 400
        // / 2 = 200, and height 100 gives width 100 * 2 = 200. The two parent modes take 500 or
        // 800 from the 800 by 500 parent instead.
        child.SizeDelta = new Vector2(400, 100);
        var f = child.SceneObject.AddComponent<AspectRatioFitter>();
        f.AspectRatio = ratio;
        f.AspectMode = mode;
        ui.Host.Step();
        Assert.Equal(new Vector2(w, h), child.Rect.Size);
    }

    [Fact]
    public void NothingDirtyMeansNoRebuild()
    {
        using var ui = new UiFixture();
        var column = ui.Rect("column", 0, 0, 200, 300);
        column.SceneObject.AddComponent<VerticalLayoutGroup>();
        var a = new SceneObject("a", column).AddComponent<RectTransform>();
        ui.Host.Step();
        var module = ui.Host.Context.GetModule<UiModule>();
        // A settled frame must leave nothing queued, otherwise the check after the change below
        // would prove nothing.
        Assert.False(module.HasDirtyLayout);
        a.SizeDelta = new Vector2(1, 1); // the group owns this size: the next rebuild puts it back
        a.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 10;
        Assert.True(module.HasDirtyLayout);
        ui.Host.Step();
        Assert.False(module.HasDirtyLayout);
        // The column has no padding, so the child is back at its full width of 200 in place of the
        // 1 set above.
        Assert.Equal(200, a.Rect.Width);
    }

    // A column squeezed by its rows (so one row's new height moves and resizes every row), rows of a wrapped
    // label, a fixed-width element and a nested column of two labels.
    private sealed class Page
    {
        public readonly RectTransform Column;
        /// <summary>
        /// Holds three entries per row: the row's own label at 3 * i, then its two nested ones.
        /// Index 12 is therefore the label of row 4, and index 31 the first nested label of row 10.
        /// Rows added later by a test are not listed here.
        /// </summary>
        public readonly List<Text> Labels = new();
        public readonly List<LayoutElement> Fixed = new();
        public readonly List<RectTransform> Rows = new();

        public Page(UiFixture ui)
        {
            // The gaps alone take 29 * 3 = 87 of the 400, leaving 313 for 30 rows, or little more
            // than 10 each, which is what keeps the column squeezed.
            Column = ui.Rect("column", 0, 0, 300, 400);
            var group = Column.SceneObject.AddComponent<VerticalLayoutGroup>();
            group.Spacing = 3;
            group.ChildForceExpandHeight = false;
            for (int i = 0; i < 30; i++)
            {
                var row = new SceneObject("row " + i, Column).AddComponent<RectTransform>();
                row.SceneObject.AddComponent<HorizontalLayoutGroup>().ChildForceExpandWidth = false;
                Rows.Add(row);
                var label = new SceneObject("label", row).AddComponent<Text>();
                label.FontSize = 14;
                label.Content = "row " + i;
                Labels.Add(label);
                var box = new SceneObject("box", row).AddComponent<RectTransform>();
                var e = box.SceneObject.AddComponent<LayoutElement>();
                e.PreferredWidth = 40;
                e.PreferredHeight = 10;
                Fixed.Add(e);
                var nested = new SceneObject("nested", row).AddComponent<RectTransform>();
                nested.SceneObject.AddComponent<VerticalLayoutGroup>();
                for (int k = 0; k < 2; k++)
                {
                    var inner = new SceneObject("inner " + k, nested).AddComponent<Text>();
                    inner.FontSize = 10;
                    inner.Content = "inner " + k;
                    Labels.Add(inner);
                }
            }
        }

        /// <summary>
        /// Collects the world rects depth first, parent before children and siblings in order, so
        /// two results from an unchanged tree can be compared index by index. Inactive objects are
        /// left out, since layout skips them and their old rects say nothing.
        /// </summary>
        public Rect[] Rects()
        {
            var all = new List<Rect>();
            void Walk(Transform t)
            {
                if (t is RectTransform rt && t.SceneObject.ActiveInHierarchy) all.Add(rt.WorldRect);
                foreach (var c in t.Children) Walk(c);
            }
            Walk(Column);
            return all.ToArray();
        }
    }

    [Theory]
    [InlineData("a label wraps onto more lines")]
    [InlineData("a label gets shorter")]
    [InlineData("a nested label grows")]
    [InlineData("an element's preferred size changes")]
    [InlineData("a row is hidden and another shown")]
    [InlineData("the column is resized from outside")]
    [InlineData("a row is added")]
    [InlineData("the column's spacing changes")]
    [InlineData("a row's children are aligned differently")]
    public void A_frame_that_re_lays_out_only_what_changed_places_every_rect_as_a_full_rebuild_would(string change)
    {
        using var ui = new UiFixture();
        var page = new Page(ui);
        ui.Host.Step(2);
        // Hidden in a frame of its own before the change under test, so that the case which shows
        // a hidden row has one that was already laid out without it.
        page.Rows[3].SceneObject.SetActive(false);
        ui.Host.Step();

        // The strings must match the InlineData values exactly, as a value without a case would
        // change nothing and compare an untouched page.
        switch (change)
        {
            case "a label wraps onto more lines": page.Labels[12].Content = string.Join(" ", Enumerable.Repeat("many words", 20)); break;
            case "a label gets shorter": page.Labels[0].Content = "r"; break;
            case "a nested label grows": page.Labels[31].Content = "a nested label\nover\nthree lines"; break;
            case "an element's preferred size changes": page.Fixed[7].PreferredWidth = 120; page.Fixed[8].PreferredHeight = 60; break;
            case "a row is hidden and another shown": page.Rows[5].SceneObject.SetActive(false); page.Rows[3].SceneObject.SetActive(true); break;
            // Changes both axes at once: the narrower width can wrap labels anew, while the
            // greater height eases the squeeze.
            case "the column is resized from outside": page.Column.SizeDelta = new Vector2(220, 500); break;
            case "the column's spacing changes": page.Column.SceneObject.GetComponent<VerticalLayoutGroup>()!.Spacing = 9; break;
            case "a row's children are aligned differently": page.Rows[4].SceneObject.GetComponent<HorizontalLayoutGroup>()!.ChildAlignment = TextAnchor.LowerRight; break;
            case "a row is added":
                var row = new SceneObject("late row", page.Column).AddComponent<RectTransform>();
                row.SceneObject.AddComponent<HorizontalLayoutGroup>();
                new SceneObject("label", row).AddComponent<Text>().Content = "late";
                // Moved from the end to third place, so the rows behind it all have to shift.
                row.SetSiblingIndex(2);
                break;
        }
        ui.Host.Step();
        // Has to be taken before the forced rebuild, which writes its results to the same
        // transforms.
        var incremental = page.Rects();

        LayoutRebuilder.ForceRebuildLayoutImmediate(page.Column);
        // The argument page.Rects() is read after the rebuild and serves as the expected value.
        // Equality is exact in count, order and coordinates, so even a single rect left stale by
        // the frame fails the test.
        Assert.Equal(page.Rects(), incremental);
    }
}
