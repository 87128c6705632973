/*
 * Drives a recycling list in which each row is shown by the same cell template. The constructor
 * attaches it to the list, Set swaps the items and reloads, and the list then asks back for the
 * count, the size and the filled cells.
 */
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Ui.Framework.Scrollers;

/// <summary>A list of one kind of item shown by one cell template, every row the template's size.</summary>
public sealed class SimpleScrollerDelegate<T> : IRecyclingListDelegate, ISettableListDelegate<T>
    where T : Data
{
    private readonly RecyclingListView _scroller;
    private readonly CellView _cell;
    private List<T> _data = new();

    public SimpleScrollerDelegate(RecyclingListView scroller, CellView cell)
    {
        _scroller = scroller ?? throw new ArgumentNullException(nameof(scroller));
        _cell = cell ?? throw new ArgumentNullException(nameof(cell));
        _scroller.Delegate = this;
    }

    public int Length => _data.Count;

    public void Set(List<T> data)
    {
        _data = data ?? new List<T>();
        _scroller.ReloadData(0);
    }

    public void GoTo(int i, float scrollerOffset, float cellOffset) => ScrollerJumps.GoTo(_scroller, _data.Count, i, scrollerOffset, cellOffset);

    public int GetNumberOfCells(RecyclingListView list) => _data.Count;

    public float GetCellSize(RecyclingListView list, int dataIndex)
    {
        if (_data.Count == 0) return 0f;
        // The size is taken along the scroll direction: width for a horizontal list, height for a
        // vertical one.
        bool horizontal = !list.IsVertical;
        // A LayoutElement on the template wins over its rectangle, so its preferred size has to be
        // set if it is there. The item itself plays no part in the size.
        if (_cell.GetComponent<LayoutElement>() is { } element)
            return horizontal ? element.PreferredWidth : element.PreferredHeight;
        var r = ((RectTransform)_cell.Transform).Rect;
        return horizontal ? r.Width : r.Height;
    }

    public Component GetCell(RecyclingListView list, int dataIndex, int cellIndex)
    {
        var cell = list.GetCellView(_cell);
        // Filling the cell on each request replaces whatever a reused cell showed before.
        cell.SetData(_data[dataIndex]);
        return cell;
    }
}
